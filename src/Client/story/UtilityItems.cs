using System.Collections;
using System.Numerics;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using tq.util;

namespace Reelcut
{
    public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }

    /// <summary>
    /// Calls a method on the actor's components: the message methods their kinds register with the component
    /// registry (the same table animation events and triggers reach), with the parameter as the argument.
    /// </summary>
    [CutsceneItem("Game Object", "Send Message", null, CutsceneItemGenre.ActorItem)]
    public sealed class SendMessageGameObject : ReelActorEvent
    {
        public string MethodName = "";
        public object? Parameter;
        public SendMessageOptions SendMessageOptions = SendMessageOptions.DontRequireReceiver;

        public override void Trigger(SceneObject actor)
        {
            if (MethodName.Length == 0) return;
            if (!actor.SendMessage(MethodName, Parameter) && SendMessageOptions == SendMessageOptions.RequireReceiver)
                LoggerHelper.Error("SendMessage " + MethodName + " has no receiver on " + actor.Name);
        }
    }

    /// <summary>Plays a clip once from a point of the world, on a source of its own that goes when the sound ends.</summary>
    [CutsceneItem("Audio Source", "Play Clip At Point", null, CutsceneItemGenre.GlobalItem)]
    public sealed class PlayClipAtPointAudioEvent : ReelGlobalEvent
    {
        public const string ObjectName = "One shot audio";
        public AudioClip? Clip;
        public Vector3 Position;
        public float VolumeScale = 1;

        public override void Trigger()
        {
            if (Clip is null) return;
            var o = new SceneObject(Engine, ObjectName);
            o.Transform.Position = Position;
            var source = o.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            (source.Clip, source.Volume, source.SpatialBlend) = (Clip, VolumeScale, 1);
            // heard at the player's sound-effect volume once the game's mixer is there
            source.OutputAudioMixerGroup = AudioManager.Existing?.Mixer?.FindMatchingGroups(AudioConstant.SoundEffect).FirstOrDefault();
            source.Play();
            o.AddComponent<OneShotAudio>();
        }
    }

    /// <summary>Removes its object once the object's source has stopped playing.</summary>
    public sealed class OneShotAudio : Behaviour
    {
        protected override void LateUpdate()
        {
            if (GetComponent<AudioSource>() is not { IsPlaying: true }) SceneObject.Destroy();
        }
    }

    /// <summary>
    /// Loads scene number <see cref="Level"/>: the numbers are the places in the build's scene list
    /// (<see cref="Realm.Engine.Engine.BuiltInScenes"/>); a number outside it is refused with a log line.
    /// </summary>
    [CutsceneItem("Utility", "Load Level", null, CutsceneItemGenre.GlobalItem)]
    public sealed class LoadLevelEvent : ReelGlobalEvent
    {
        public int Level;

        public override void Trigger()
        {
            var scenes = Realm.Engine.Engine.BuiltInScenes;
            if (Level < 0 || Level >= scenes.Count)
            {
                LoggerHelper.Error("LoadLevelEvent on " + SceneObject.Name + ": there is no scene number " + Level + " (0 to " + (scenes.Count - 1) + ")");
                return;
            }
            Engine.LoadScene(scenes[Level]);
        }
    }

    /// <summary>A picture of the screen for the story's board, numbered by one count over every storyboard item.</summary>
    [CutsceneItem("Utility", "Storyboard", null, CutsceneItemGenre.GlobalItem)]
    public sealed class StoryboardEvent : ReelGlobalEvent
    {
        public string FolderName = "Storyboard";
        /// <summary>The pictures taken so far by all storyboard items.</summary>
        public static int Count { get; private set; }

        [StaticReset("Reelcut.StoryboardEvent.Count")]
        internal static void ResetCount() => Count = 0;

        /// <summary>The picture's name, below the data folder.</summary>
        public string NextName() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets\\{0}{1}.png", SceneObject.Name, Count);

        public override void Trigger()
        {
            var name = NextName();
            Count++;
            StoryScreenshot.Capture(this, name);
        }
    }

    /// <summary>
    /// A recording aid: a picture of the screen every frame into <see cref="Folder"/>, numbered by the frame. The
    /// engine has no fixed capture step, so while it records the loop is held at <see cref="FrameRate"/> frames a
    /// second, and given back its own rate when it stops. Nothing in the client adds it.
    /// </summary>
    public sealed class ScreenshotCapture : Behaviour
    {
        public string Folder = "CaptureOutput";
        public int FrameRate = 24;
        private int? _ownRate;

        protected override void Start()
        {
            if (StoryScreenshot.Resolve(Engine, Folder, out var dir, out var why))
            {
                Directory.CreateDirectory(dir);
                _ownRate = Engine.Time.TargetFrameRate;
                Engine.Time.TargetFrameRate = FrameRate;
                return;
            }
            // refused once, not again every frame
            LoggerHelper.Error("ScreenshotCapture: " + why);
            Enabled = false;
        }

        protected override void Update() => StoryScreenshot.Capture(this, FileName(Engine.Time.FrameCount));

        public string FileName(int frame) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/shot {1:D04}.png", Folder, frame);

        protected override void OnDestroy()
        {
            if (_ownRate is { } rate) Engine.Time.TargetFrameRate = rate;
        }
    }

    /// <summary>
    /// Pictures of the screen written as PNG files below the data folder: every camera that draws to the screen is
    /// drawn again, in its order, into one picture the screen's size, read back once the frame is drawn.
    /// </summary>
    internal static class StoryScreenshot
    {
        /// <summary>The file a name means, below the data folder (either slash divides folders); false with the reason when it leaves it.</summary>
        public static bool Resolve(Realm.Engine.Engine e, string name, out string path, out string why)
        {
            var root = Path.GetFullPath(e.Paths.PersistentDataPath);
            path = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/')));
            why = "";
            if (path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
            why = "'" + name + "' is outside the data folder";
            return false;
        }

        /// <summary>Starts a picture into <paramref name="name"/>, written at the end of this frame; false (logged) when it cannot be taken.</summary>
        public static bool Capture(Behaviour runner, string name)
        {
            var e = runner.Engine;
            if (!Resolve(e, name, out var path, out var why))
            {
                LoggerHelper.Error("screenshot refused: " + why);
                return false;
            }
            int w = e.ScreenWidth, h = e.ScreenHeight;
            var screen = e.Cameras.Where(c => c.TargetTexture is null).OrderBy(c => c.Depth).ToArray();
            if (w < 1 || h < 1 || screen.Length == 0 || !runner.IsActiveAndEnabled)
            {
                LoggerHelper.Error("screenshot " + name + " not taken: " + (screen.Length == 0 ? "no camera draws to the screen" : "nothing to draw it from"));
                return false;
            }
            var target = new RenderTexture(w, h, 24) { Name = "screenshot" };
            var copies = new SceneObject(e, "screenshot cameras");
            foreach (var c in screen) Redraw(c, copies, target);
            // they draw in this frame's render step, before the destroys at its very end
            copies.Destroy();
            runner.StartRoutine(WriteWhenDrawn(e, target, path));
            return true;
        }

        private static void Redraw(Camera source, SceneObject parent, RenderTexture target)
        {
            var o = new SceneObject(parent.Engine, source.SceneObject.Name);
            o.Transform.SetParent(parent.Transform, false);
            (o.Transform.Position, o.Transform.Rotation) = (source.Transform.Position, source.Transform.Rotation);
            var c = o.AddComponent<Camera>();
            c.Enabled = false;
            (c.ClearFlags, c.BackgroundColor, c.CullingMask, c.Depth) = (source.ClearFlags, source.BackgroundColor, source.CullingMask, source.Depth);
            (c.FieldOfView, c.Orthographic, c.OrthographicSize) = (source.FieldOfView, source.Orthographic, source.OrthographicSize);
            (c.NearClipPlane, c.FarClipPlane, c.Rect, c.TargetTexture) = (source.NearClipPlane, source.FarClipPlane, source.Rect, target);
            c.Render();
        }

        private static IEnumerator WriteWhenDrawn(Realm.Engine.Engine e, RenderTexture target, string path)
        {
            yield return Wait.EndOfFrame;
            Write(e, target, path);
        }

        private static void Write(Realm.Engine.Engine e, RenderTexture target, string path)
        {
            var (w, h) = (target.Width, target.Height);
            var bottomUp = new byte[w * h * 4];
            try
            {
                if (!target.TryReadPixels(e, bottomUp))
                {
                    LoggerHelper.Error("screenshot " + path + ": the picture could not be read back");
                    return;
                }
                var rows = new byte[bottomUp.Length];
                for (var y = 0; y < h; y++) bottomUp.AsSpan((h - 1 - y) * w * 4, w * 4).CopyTo(rows.AsSpan(y * w * 4));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var file = File.Create(path);
                new StbImageWriteSharp.ImageWriter().WritePng(rows, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                LoggerHelper.Error("screenshot " + path + " could not be written: " + x.Message);
            }
            finally
            {
                target.Release();
            }
        }
    }
}
