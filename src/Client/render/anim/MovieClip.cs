/*
 * Plays sprite-sheet frames on a textured quad, alone in MovieClip or as a group in CombMovieClip.
 * SetupObject runs Init, which builds the mesh, material and components; OnDataLoaded then
 * supplies the frames, before or after GotoAndPlay. GotoAndPlay stores the range, shows the first
 * frame and starts a timer whose Step moves curFrame and calls SetCurrentFrame to rewrite the
 * quad. A MovieClip holds one reference on its frame data and one on the texture it shows, and
 * Dispose gives both back. MovieClipCtrl ties that disposal to the destruction of the scene
 * object.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;
using Color = Realm.Engine.Scene.Color;

namespace tq.anim
{
    /// <summary>
    /// A sprite-sheet clip: one quad whose corners, texture coordinates and texture follow the current frame of its
    /// frame data, stepped by a timer at the clip's rate. Frames are numbered from 1.
    /// </summary>
    public sealed class MovieClip : display.GameSprite, IMovieClip
    {
        public const string ShaderWanted = "Unlit/Model2", ShaderFallback = "Mobile/Diffuse";
        // the shader a build without either draws with: a textured quad with its alpha
        public const string ShaderLast = "Unlit/Transparent";

        // the corners run top left, top right, bottom right, bottom left: clockwise, the front, to a camera on the
        // -z side
        private static readonly int[] triangles = [0, 1, 2, 0, 2, 3];
        // mirrored by a negative x scale the corners turn the other way; the drawing does not cull mirrored objects
        // the other way round, so the flipped clip takes the other order
        private static readonly int[] flippedTriangles = [0, 2, 1, 0, 3, 2];
        /// <summary>
        /// Shared by all clips, as are the triangle lists, so they must not be edited in place.
        /// </summary>
        private static readonly Vector3[] normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)];
        private static readonly Vector3 normalScale = Vector3.One, flipScale = new(-1, 1, 1);
        /// <summary>
        /// Adds nothing to the picture, being zero in every channel.
        /// </summary>
        private static readonly Color defaultColor = new(0, 0, 0, 0);

        /// <summary>
        /// The range includes endFrame; a negative endFrame means the end is not known yet and Step
        /// waits.
        /// </summary>
        public int curFrame, startFrame, endFrame, tp;
        /// <summary>
        /// Milliseconds per frame. prevInterval is the interval the running timer was added with, 0
        /// when there is none.
        /// </summary>
        public uint interval, prevInterval;
        public bool loop;
        public MeshRenderer? render;
        public Mesh? mesh;
        public Material? mat;
        public Action? endFunction;
        public MovieClipDataContainer? clipData;
        private bool _isFlip;
        public string url = "";
        private string? _shaderName;
        public bool enable = true;
        private Action? _onClipDataReady;
        public bool paused;
        /// <summary>
        /// The texture now on the material, with one reference held by this clip.
        /// </summary>
        public RefTexture? curTex;
        /// <summary>
        /// Made once, because the timer is added and removed by this delegate.
        /// </summary>
        private readonly Action _step;

        public MovieClip() : this(null) { }

        public MovieClip(string? name) : base(name) => _step = Step;

        /// <summary>A 1 x 1 fully transparent texture: what a clip shows before its first frame and after its disposal.</summary>
        public static Texture2D defaultTex => ClientRuntime.Current.Render.MovieClipDefaultTexture ??= new Texture2D("movieclip_default", 1, 1, new byte[4]);

        public override void SetupObject(object?[]? parameters)
        {
            base.SetupObject(parameters);
            Init();
        }

        /// <summary>
        /// Can run again on the same object: the mesh and the components already there are used
        /// again, and the playing state starts from zero.
        /// </summary>
        public override void Init()
        {
            // Needs the scene object, so the base setup has to come first.
            var o = gameObject!;
            // an empty quad until the first frame: a mesh without vertices is one the drawing refuses for good
            mesh ??= new Mesh("movieclip") { Vertices = new Vector3[4], Uv = new Vector2[4], Normals = normals, Triangles = triangles };
            render = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
            var wanted = ShaderWanted;
            mat = render.Material;
            // A material with another shader is replaced, since the properties set below are meant
            // for the wanted one.
            if (mat is null || string.IsNullOrEmpty(mat.Shader) || mat.Shader != wanted)
            {
                mat = new Material("movieclip", LShaderUtil.MakeShader(wanted, ShaderFallback) ?? ShaderLast);
                render.Material = mat;
            }
            mat.SetFloat("_Alpha", 1);
            mat.MainTexture = defaultTex;
            mat.SetTexture("_AlphaTex", defaultTex);
            // the sheet shaders add this colour; our backends multiply by the material colour, so it lives apart
            mat.SetColor("_AddColor", defaultColor);
            var filter = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
            mat.RenderQueue = Material.QueueTransparent;
            filter.Mesh = mesh;
            var ctrl = o.GetComponent<MovieClipCtrl>() ?? o.AddComponent<MovieClipCtrl>();
            // Lets the destruction of the scene object dispose this clip.
            ctrl.clip = this;
            _isFlip = false;
            endFrame = tp = curFrame = startFrame = 0;
            interval = prevInterval = 0;
        }

        /// <summary>
        /// The first frame is shown at once and not after one interval. If its texture is not
        /// loaded, the old picture stays and the timer tries the following frames.
        /// </summary>
        public void GotoAndPlay(int curFrame, int fps, int tp, bool isLoop, int startFrame, int endFrame, Action? endFunction)
        {
            this.curFrame = curFrame;
            this.startFrame = startFrame;
            loop = isLoop;
            this.tp = tp;
            // An end before the start asks for one taken from the data. Without data it becomes
            // -1, and OnDataLoaded fills it in later.
            this.endFrame = endFrame >= startFrame ? endFrame : clipData is not null ? clipData.FrameCount(tp) - 1 : -1;
            this.endFunction = endFunction;
            // Whole milliseconds: 30 frames a second gives 33. A rate of 0 or less gives 0.
            interval = fps > 0 ? (uint)(1000 / fps) : 0;
            SetCurrentFrame(curFrame);
            Play();
        }

        /// <summary>
        /// The type is set before the frame because the lookup uses it. The end callback is not
        /// called, as no step follows.
        /// </summary>
        public void GotoAndStop(int curFrame, int tp)
        {
            Stop();
            this.tp = tp;
            SetCurrentFrame(curFrame);
        }

        public void Play()
        {
            // The same rate keeps the running timer, so changing status does not disturb its
            // rhythm. This relies on prevInterval being 0 whenever no timer runs, which Stop takes
            // care of.
            if (interval == prevInterval) return;
            TimerManager2.AddTimer(interval, (int)interval, _step);
            prevInterval = interval;
        }

        public void Stop()
        {
            TimerManager2.DelTimer(_step);
            prevInterval = 0;
        }

        /// <summary>
        /// The timer keeps running and Step returns early, so Resume goes on from the same frame.
        /// </summary>
        public void Pause() => paused = true;
        public void Resume() => paused = false;

        public void Step()
        {
            // The timer can outlive the scene object; it is removed here once the renderer is
            // gone.
            if (render is null || render.IsDestroyed)
            {
                Stop();
                return;
            }
            if (endFrame < 0 || paused) return;
            // A range of 5 to 10 shows 5, 6, 7, 8, 9, 10 and then 5 again when looping. Otherwise
            // the last frame stays for one more interval before the end is reported.
            if (curFrame < endFrame) curFrame++;
            else if (loop) curFrame = startFrame;
            else
            {
                // The timer and callback are cleared before the call, so a callback that starts
                // another GotoAndPlay does not have its new timer or end function wiped
                // afterwards.
                Stop();
                var end = endFunction;
                endFunction = null;
                end?.Invoke();
                return;
            }
            SetCurrentFrame(curFrame);
        }

        /// <summary>
        /// Does not change curFrame. A frame that cannot be fetched leaves the quad as it was.
        /// </summary>
        public void SetCurrentFrame(int frame)
        {
            if (!enable || clipData is null || mesh is null) return;
            // Clip frames count from 1, the container's from 0.
            if (clipData.GetFrame(frame - 1, tp) is not { } f) return;
            // Copies, because the frame data can be shared by several clips and the mesh must not
            // hold its arrays.
            mesh.Vertices = [.. f.verts];
            mesh.Uv = [.. f.uvs];
            // Set on each frame so the winding agrees with the current mirroring.
            mesh.Triangles = _isFlip ? flippedTriangles : triangles;
            mesh.Normals = normals;
            mesh.MarkChanged();
            // Frames on one sheet differ only in the mesh, so the material and the reference
            // counts are touched only when the texture changes.
            if (ReferenceEquals(curTex, f.tex) || mat is null) return;
            mat.MainTexture = f.tex?.tex as Texture2D;
            mat.SetTexture("_AlphaTex", (f.tex?.bundleTex as BundleTex)?.alphaTex as Texture2D ?? defaultTex);
            // The old texture is let go only after the material has stopped using it.
            curTex?.release();
            curTex = f.tex;
            curTex?.addref();
        }

        public (float x, float y, float w, float h) GetBounds(int tp) => clipData?.GetBounds(tp) ?? default;

        public int FrameCount => clipData?.FrameCount(tp) ?? 0;

        public bool IsFlip
        {
            get => _isFlip;
            set
            {
                var t = gameObject?.Transform;
                // Without a scene object the flag stays unchanged too, so it does not claim a
                // mirroring that was not applied.
                if (t is null || value == _isFlip) return;
                _isFlip = value;
                // Replaces the whole scale, so any other scale set on this transform is lost when
                // the side changes.
                t.LocalScale = value ? flipScale : normalScale;
                if (mesh is { Vertices.Length: 4 })
                {
                    // The winding must turn together with the scale; waiting for the next frame
                    // would leave a stopped clip with the wrong side.
                    mesh.Triangles = value ? flippedTriangles : triangles;
                    mesh.MarkChanged();
                }
            }
        }

        public display.GameSprite? Target
        {
            set
            {
                if (value is not null) value.addChild(this);
                else parent?.removeChild(this);
            }
        }

        public Action? OnClipDataReady
        {
            set
            {
                if (value != _onClipDataReady) _onClipDataReady = value;
                // A handler set after the data has arrived is called at once, so it does not
                // matter which comes first. Setting the same handler again calls it again.
                if (value is not null && clipData is not null) value();
            }
        }

        /// <summary>Takes the clip's frame data; data meant for another address is refused with a warning.</summary>
        public void OnDataLoaded(MovieClipDataContainer data, string address)
        {
            // The url must be set before the data comes. Data for another address takes no
            // reference here.
            if (address != url)
            {
                LoggerHelper.Warning("different url:" + address + "," + url);
                return;
            }
            clipData = data;
            // Given back in Dispose.
            data.addref();
            // Covers the 0 from Init and the -1 from GotoAndPlay. An empty type gives -1 again, so
            // Step goes on waiting.
            if (endFrame < 1) endFrame = data.FrameCount(tp) - 1;
            _onClipDataReady?.Invoke();
        }

        public void SetOffset(float x, float y)
        {
            // Keeps z, and with it the depth.
            if (gameObject?.Transform is { } t) t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
        }

        public string? shaderName
        {
            set
            {
                if (value == _shaderName) return;
                _shaderName = value;
                // If no shader can be made, the material keeps the one it has.
                if (render is { IsDestroyed: false } && mat is not null && LShaderUtil.MakeShader(value, ShaderFallback) is { } s) mat.Shader = s;
            }
        }

        public Color addColor
        {
            set
            {
                if (render is { IsDestroyed: false } && mat is not null) mat.SetColor("_AddColor", value);
            }
        }

        public override void Dispose()
        {
            // Disposal can come from the owner and from MovieClipCtrl; without this check the
            // references could be released twice.
            if (disposed) return;
            Stop();
            clipData?.release();
            curTex?.release();
            if (render is { IsDestroyed: false } && mat is not null)
            {
                // Takes the sheet off the material so that it no longer points at a texture this
                // clip has released.
                mat.MainTexture = null;
                mat.SetTexture("_AlphaTex", defaultTex);
                mat.SetColor("_AddColor", defaultColor);
            }
            curTex = null;
            clipData = null;
            base.Dispose();
        }
    }

    /// <summary>Several clips stepped together on one timer: the frame goes to every clip.</summary>
    public sealed class CombMovieClip : display.GameSprite, IMovieClip
    {
        /// <summary>
        /// maxFrameCnt is the largest frame count seen among added clips; removing a clip does not
        /// lower it.
        /// </summary>
        public int curFrame, startFrame, endFrame, tp, maxFrameCnt;
        public uint interval;
        public bool loop, paused;
        /// <summary>
        /// 0 means no timer is running.
        /// </summary>
        public uint curTimerId;
        public Action? endFunction;
        public readonly Dictionary<string, IMovieClip> clips = new(StringComparer.Ordinal);
        public bool IsFlip { get; set; }

        public void AddClip(string name, IMovieClip clip)
        {
            // A clip already under this name is replaced without being disposed.
            clips[name] = clip;
            // Read once at this moment, so a clip whose data has not arrived counts as 0.
            maxFrameCnt = Math.Max(maxFrameCnt, clip.FrameCount);
        }

        public void RemoveClip(string name) => clips.Remove(name);

        public int FrameCount => maxFrameCnt;

        public void GotoAndPlay(int curFrame, int fps, int tp, bool isLoop, int startFrame, int endFrame, Action? endFunction)
        {
            this.curFrame = curFrame;
            this.startFrame = startFrame;
            loop = isLoop;
            this.tp = tp;
            // Equal start and end also count as no end here, unlike in MovieClip: 1 to 1 with a
            // largest count of 12 ends at 11.
            this.endFrame = startFrame >= endFrame ? maxFrameCnt - 1 : endFrame;
            this.endFunction = endFunction;
            interval = fps > 0 ? (uint)(1000 / fps) : 0;
            SetCurrentFrame(curFrame);
            Play();
        }

        public void SetCurrentFrame(int frame)
        {
            // Only the number is passed on; each clip looks it up in its own frame type.
            foreach (var c in clips.Values) c.SetCurrentFrame(frame);
        }

        public void Play()
        {
            // The old timer goes first, so repeated calls leave one timer, and the interval starts
            // afresh even at the same rate.
            if (curTimerId != 0) TimerManager.DelTimer(curTimerId);
            curTimerId = 0;
            if (interval != 0) curTimerId = TimerManager.AddTimer(interval, (int)interval, Step);
        }

        public void Stop()
        {
            if (curTimerId != 0) TimerManager.DelTimer(curTimerId);
            curTimerId = 0;
        }

        public void Pause() => paused = true;
        public void Resume() => paused = false;

        public void Step()
        {
            if (paused) return;
            if (curFrame < endFrame) curFrame++;
            else if (loop) curFrame = startFrame;
            else
            {
                // Stopped and cleared before the call, so the callback may start the next
                // animation.
                Stop();
                var end = endFunction;
                endFunction = null;
                end?.Invoke();
                return;
            }
            SetCurrentFrame(curFrame);
        }

        public display.GameSprite? Target
        {
            set
            {
                if (value is not null) value.addChild(this);
                else parent?.removeChild(this);
            }
        }

        // what a combined clip does not do is said in the log, and the frame goes on
        public void GotoAndStop(int curFrame, int tp) => Unsupported(nameof(GotoAndStop));
        public (float x, float y, float w, float h) GetBounds(int tp)
        {
            Unsupported(nameof(GetBounds));
            return default;
        }
        /// <summary>
        /// Assigning a combined clip to AnimNode.clip sets this, so each assignment logs the error
        /// once.
        /// </summary>
        public Action? OnClipDataReady { set => Unsupported(nameof(OnClipDataReady)); }
        public void SetOffset(float x, float y) => Unsupported(nameof(SetOffset));
        public string? shaderName { set => Unsupported(nameof(shaderName)); }
        public Color addColor { set => Unsupported(nameof(addColor)); }

        /// <summary>Stops the timer and lets the node go; the clips inside are their owners' to dispose.</summary>
        public override void Dispose()
        {
            if (disposed) return;
            // A timer left running would go on stepping the clips after the node is gone.
            Stop();
            base.Dispose();
        }

        private static void Unsupported(string what) => LoggerHelper.Error("CombMovieClip." + what + " is not supported", false);
    }

    /// <summary>Disposes its object's clip when the object is destroyed.</summary>
    public sealed class MovieClipCtrl : Behaviour
    {
        public MovieClip? clip;

        protected override void OnDestroy()
        {
            var c = clip;
            // Cleared first, so that a disposal leading back here finds nothing left to dispose.
            clip = null;
            c?.Dispose();
        }
    }
}
