/*
 * Holds the data side of sprite-sheet animation and the display nodes that drive it.
 * FrameInfo.read turns binary records into quads, and MovieClipDataContainer keeps them by frame
 * type and attaches a texture to a frame the first time GetFrame finds it loaded. Textures arrive
 * from outside: GetFrame marks a need through LoadTex, the feeder answers with OnLoadTex or
 * OnLoadBundleTex, and until then the frame is null. AnimNode and DirAnimNode turn a status into a
 * frame range and pass it to their IMovieClip, so setFrames and a clip must be in place before a
 * status can play.
 */
using System.Numerics;
using tq.util;

namespace tq.anim
{
    /// <summary>One frame of a sprite sheet: which texture of its type, the quad's edges and its four texture coordinates.</summary>
    public sealed class FrameInfo
    {
        /// <summary>
        /// Two bytes of texture index, four floats for the edges and eight for the texture
        /// coordinates: 2 + 16 + 32 = 50. It must change together with the reads below.
        /// </summary>
        public const int RecordSize = 50;

        public ushort texIndex;
        /// <summary>
        /// Left edge, bottom edge, width and height, with y growing upwards.
        /// </summary>
        public (float x, float y, float width, float height) rect;
        public readonly Vector3[] verts = new Vector3[4];
        public readonly Vector2[] uvs = new Vector2[4];
        /// <summary>
        /// Filled by MovieClipDataContainer.GetFrame once the texture is loaded, so later calls
        /// skip the pool lookup.
        /// </summary>
        public RefTexture? tex;
        public int index;

        /// <summary>Reads one 50-byte record; a short or non-finite record is refused with the reason, the buffer left where it was.</summary>
        public static FrameInfo? read(ByteArrayBase data, string what)
        {
            // Checked before anything is read, so a short buffer keeps its position.
            if (data.size() < RecordSize)
            {
                LoggerHelper.Error($"{what}: a frame record needs {RecordSize} bytes, {data.size()} are left");
                return null;
            }
            var start = data.position;
            var f = new FrameInfo { texIndex = data.readUnsignedShort() };
            // The edges come as left, right, top, bottom. Tuple elements are evaluated left to
            // right, which is what keeps the reads in record order.
            var (a, b, c, d) = (data.readFloat(), data.readFloat(), data.readFloat(), data.readFloat());
            for (var i = 0; i < 4; i++) f.uvs[i] = new Vector2(data.readFloat(), data.readFloat());
            // One NaN or infinity would spread through MathF.Min and Max into the bounds of the
            // whole frame type, so the record is refused as a whole.
            if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d) || f.uvs.Any(u => !float.IsFinite(u.X) || !float.IsFinite(u.Y)))
            {
                LoggerHelper.Error($"{what}: a frame record holds a number that is not finite");
                data.position = start;
                return null;
            }
            // With a = -10, b = 30, c = 50 and d = -5 the rectangle is (-10, -5, 40, 55).
            f.rect = (a, d, b - a, c - d);
            // Corners go top left, top right, bottom right, bottom left. The triangle lists in
            // MovieClip index them in this order, and uvs[i] belongs to verts[i].
            f.verts[0] = new Vector3(a, c, 0);
            f.verts[1] = new Vector3(b, c, 0);
            f.verts[2] = new Vector3(b, d, 0);
            f.verts[3] = new Vector3(a, d, 0);
            return f;
        }
    }

    /// <summary>One status of an animation: its frames within the clip and how it plays.</summary>
    public sealed class FrameSegment(int status, int count, bool loop, int modelStart, int fps, int start, int scale, int statusRedirect, int modelEnd)
    {
        public string label = "";
        /// <summary>
        /// The start given here is overwritten by AnimNode.setFrames, which counts it from the
        /// segments before.
        /// </summary>
        public int status = status, start = start, count = count;
        public bool loop = loop;
        /// <summary>
        /// DirAnimNode takes its range from modelStart and modelEnd. A modelEnd or status_redirect
        /// below 1 means not set.
        /// </summary>
        public int fps = fps, modelStart = modelStart, modelEnd = modelEnd, scale = scale, status_redirect = statusRedirect;
    }

    /// <summary>A sheet texture loaded from a bundle with its text and its separate alpha texture, shared by frame textures.</summary>
    public sealed class BundleTex : Common.BaseRefObject
    {
        public object? tex, text, alphaTex;
        /// <summary>
        /// Dropping the last reference leaves the texture fields as they are.
        /// </summary>
        public override void Dispose() { }
    }

    /// <summary>A texture shown by frames: its own, or one of a shared bundle texture.</summary>
    public sealed class RefTexture : Common.BaseRefObject
    {
        private object? _tex, _alphaTex;
        public Common.BaseRefObject? bundleTex;
        public string name = "";

        public RefTexture(object? tex, object? alphaTex, string name)
        {
            (_tex, _alphaTex, this.name) = (tex, alphaTex, name);
        }

        /// <summary>A frame texture inside a shared bundle texture, which it holds a reference on.</summary>
        public RefTexture(BundleTex bundle)
        {
            bundleTex = bundle;
            // Paired with the release in Dispose; the bundle texture stays counted for as long as
            // this frame texture lives.
            bundle.addref();
            if (bundle.tex is Realm.Engine.Rendering.Texture2D t) name = t.Name;
        }

        /// <summary>
        /// A bundle texture wins over an own one. An own texture reads null after Dispose, which
        /// makes GetFrame look in the pool again.
        /// </summary>
        public object? tex => bundleTex is BundleTex b ? b.tex : _tex;
        public object? alphaTex => _alphaTex;

        public override void Dispose()
        {
            _tex = _alphaTex = null;
            bundleTex?.release();
        }
    }

    /// <summary>The frames of a clip by frame type and the textures they show, loaded on demand.</summary>
    public sealed class MovieClipDataContainer : Common.BaseRefObject
    {
        /// <summary>
        /// Frame type to its frames. The arrays count from 0 while clips count from 1, and a null
        /// entry is a frame that cannot be shown.
        /// </summary>
        public readonly Dictionary<int, FrameInfo?[]> frameMaps;
        /// <summary>
        /// Keyed by getKey, so one sheet serves all the frames of a type that name its index.
        /// </summary>
        public readonly Dictionary<int, RefTexture> texturePool = new();
        public readonly string texBaseUrl, texBaseName;
        private readonly Dictionary<int, (float x, float y, float w, float h)> bounds = new();
        /// <summary>Not read: the last frame type and frames asked for.</summary>
        public int prevTp = -1;
        /// <summary>The empty rectangle of a frame type without frames.</summary>
        public static readonly (float x, float y, float w, float h) nullRect;
        public FrameInfo?[]? prevFrames;
        /// <summary>
        /// Frame types waiting for a texture; the value is 1 and the texture index is not recorded.
        /// </summary>
        public readonly Dictionary<int, int> loading = new();
        /// <summary>
        /// Keys whose load came back empty. LoadTex skips them, so a missing sheet is not asked for
        /// again on every frame step.
        /// </summary>
        public readonly HashSet<int> failedTex = new();
        private bool _disposed;

        public MovieClipDataContainer(Dictionary<int, FrameInfo?[]> frames, string texBaseUrl)
        {
            frameMaps = frames;
            this.texBaseUrl = texBaseUrl;
            var slash = texBaseUrl.LastIndexOf('/');
            // Text after the last slash, or the whole address without one; it prefixes the names
            // of loaded textures.
            texBaseName = slash >= 0 ? texBaseUrl[(slash + 1)..] : texBaseUrl;
        }

        /// <summary>
        /// Type 2 with index 3 gives 2051. Keys of different types stay apart only while the index
        /// is below 1024.
        /// </summary>
        public static int getKey(int tp, int index) => index + tp * 1024;

        public int FrameCount(int tp) => frameMaps.TryGetValue(tp, out var f) ? f.Length : 0;

        /// <summary>As <see cref="GetFrame(int, int)"/>; the last two arguments are not read.</summary>
        public FrameInfo? GetFrame(int index, int tp, bool load, bool isFlip) => GetFrame(index, tp);

        /// <summary>
        /// Index counts from 0. Null means disposed, unknown type, index out of range, empty entry
        /// or texture not there yet; callers keep their last picture and ask again later.
        /// </summary>
        public FrameInfo? GetFrame(int index, int tp)
        {
            if (_disposed || !frameMaps.TryGetValue(tp, out var frames) || index < 0 || index >= frames.Length || frames[index] is not { } f) return null;
            if (f.tex?.tex is not null) return f;
            var key = getKey(tp, f.texIndex);
            if (!texturePool.TryGetValue(key, out var r))
            {
                LoadTex(tp, f.texIndex);
                if (!texturePool.TryGetValue(key, out r)) return null;
            }
            if (r.tex is null) return null;
            // Remembered on the frame without taking a reference; the clip that shows it counts
            // its own.
            f.tex = r;
            return f;
        }

        /// <summary>Marks the texture as wanted; whoever feeds the container answers through <see cref="OnLoadTex"/>.</summary>
        public void LoadTex(int tp, int index)
        {
            if (!failedTex.Contains(getKey(tp, index))) loading[tp] = 1;
        }

        public void OnLoadTex(object? tex, object? alphaTex, int index, int tp)
        {
            var key = getKey(tp, index);
            if (tex is null)
            {
                failedTex.Add(key);
                return;
            }
            loading.Remove(tp);
            // Base name "hero", type 1 and index 2 give "hero_1026". The invariant culture keeps
            // the name the same on every machine.
            texturePool[key] = new RefTexture(tex, alphaTex, texBaseName + "_" + key.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public void OnLoadBundleTex(BundleTex? bundleTex, int index, int tp)
        {
            // A bundle texture arriving after disposal is dropped, because the new RefTexture
            // would hold a reference that Dispose has already passed by.
            if (bundleTex is null || _disposed) return;
            loading.Remove(tp);
            texturePool[getKey(tp, index)] = new RefTexture(bundleTex);
        }

        public (float x, float y, float w, float h) GetBounds(int tp)
        {
            if (bounds.TryGetValue(tp, out var b)) return b;
            if (!frameMaps.TryGetValue(tp, out var frames) || frames.Length == 0) return nullRect;
            // Starting from zero keeps the origin inside the box: a single frame at (10, 5) sized
            // 20 x 30 gives (0, 0, 30, 35).
            float minX = 0, minY = 0, maxX = 0, maxY = 0;
            foreach (var f in frames)
            {
                if (f is null) continue;
                minX = MathF.Min(minX, f.rect.x);
                minY = MathF.Min(minY, f.rect.y);
                maxX = MathF.Max(maxX, f.rect.x + f.rect.width);
                maxY = MathF.Max(maxY, f.rect.y + f.rect.height);
            }
            // Cached per type, so frames changed after the first call do not alter the answer.
            return bounds[tp] = (minX, minY, maxX - minX, maxY - minY);
        }

        public override void Dispose()
        {
            // From here on GetFrame returns null, even for frames that still remember a texture.
            _disposed = true;
            foreach (var t in texturePool.Values) t.Dispose();
            texturePool.Clear();
        }
    }

    /// <summary>What a display node needs of a clip to play a status.</summary>
    public interface IMovieClip : IDisposable
    {
        void GotoAndPlay(int curFrame, int fps, int tp, bool isLoop, int startFrame, int endFrame, Action? endFunction);
        void GotoAndStop(int curFrame, int tp);
        void Stop();
        void Pause();
        void Resume();
        void SetCurrentFrame(int frame);
        (float x, float y, float w, float h) GetBounds(int tp);
        int FrameCount { get; }
        bool IsFlip { get; set; }
        /// <summary>The display node the clip hangs under; null takes it off its parent.</summary>
        display.GameSprite? Target { set; }
        Action? OnClipDataReady { set; }
        void SetOffset(float x, float y);
        string? shaderName { set; }
        Realm.Engine.Scene.Color addColor { set; }
    }

    /// <summary>A display node that plays a named status of its clip.</summary>
    public class AnimNode : display.GameSprite
    {
        public const int STATUS_DEFAULT = 0, FABAO_STATUS_DEFAULT = 0, HUNSHI_STATUS_DEFAULT = 0, CUILIAN_STATUS_DEFAULT = 0;
        protected IMovieClip? _clip;
        public Dictionary<int, FrameSegment> frameMap = new();
        public int curStatus = -1;
        public bool removeOnStop;
        public Action? endFunction;
        public object? id;
        public int order;

        private Action? _clipDataReady;

        public IMovieClip? clip
        {
            get => _clip;
            set
            {
                // Without this check, assigning the same clip again would dispose the clip in use.
                if (_clip == value) return;
                if (_clip is { } old)
                {
                    // The node owns its clip: the old one is taken off the tree and loses its
                    // handler before it is disposed.
                    old.Target = null;
                    old.OnClipDataReady = null;
                    old.Dispose();
                }
                _clip = value;
                if (value is null) return;
                value.Target = this;
                // Comes last because a clip that already has data may call the handler at once,
                // and the handler then finds the clip set and attached.
                value.OnClipDataReady = _clipDataReady;
            }
        }

        public Action? ClipDataReady
        {
            set
            {
                _clipDataReady = value;
                if (_clip is not null) _clip.OnClipDataReady = value;
            }
        }

        public (float x, float y, float w, float h) GetRect(int tp) => _clip?.GetBounds(tp) ?? default;

        /// <summary>The segments in order, each starting where the ones before it end (frames from 1).</summary>
        public void setFrames(IEnumerable<FrameSegment> frames)
        {
            // Builds a new map. Counts of 4 and 6 give starts 1 and 5. If a status appears twice
            // the later segment wins, yet the earlier one still moves the start.
            frameMap = new Dictionary<int, FrameSegment>();
            var start = 1;
            foreach (var s in frames)
            {
                s.start = start;
                start += s.count;
                frameMap[s.status] = s;
            }
        }

        public void ChangeFrame(int status, Action? callback)
        {
            // Asking for the current status again does nothing, even after it has played out, and
            // the new callback is not kept.
            if (_clip is null || !frameMap.TryGetValue(status, out var s) || status == curStatus) return;
            curStatus = status;
            endFunction = callback;
            // The end is inclusive: start 5 with count 6 plays frames 5 to 10. The status doubles
            // as the frame type.
            _clip.GotoAndPlay(s.start, s.fps, status, s.loop, s.start, s.start + s.count - 1, OnEnd);
        }

        public void OnEnd()
        {
            endFunction?.Invoke();
            // Checked after the callback, which may still change removeOnStop; a callback that
            // disposes the node clears it, so Dispose is not called again here.
            if (removeOnStop) Dispose();
        }

        public bool pause
        {
            set
            {
                if (value) _clip?.Pause();
                else _clip?.Resume();
            }
        }

        public override void Dispose()
        {
            removeOnStop = false;
            frameMap.Clear();
            endFunction = null;
            id = null;
            curStatus = -1;
            _clipDataReady = null;
            _clip?.Dispose();
            _clip = null;
            base.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>An animation node drawn per facing: a fifth of a status's frames per direction, the west side mirrored.</summary>
    public class DirAnimNode : AnimNode
    {
        public int prevDir = -1;
        public FrameSegment? prevFrameSeg;

        /// <summary>
        /// Picks one of two blocks of frames, each a fifth of the count, and mirrors it for
        /// directions above 4.
        /// </summary>
        public void ChangeDirFrame(int status, int dir, Action? callback)
        {
            if (_clip is null || !frameMap.TryGetValue(status, out var s)) return;
            // A looping segment already running in this direction is left alone; one that does not
            // loop restarts on each call with the new callback.
            if (dir == prevDir && s == prevFrameSeg && s.loop) return;
            (prevDir, prevFrameSeg) = (dir, s);
            _clip.IsFlip = dir > 4;
            endFunction = callback;
            // Directions 2 to 6 use the second block, the others the first. With count 40,
            // modelStart 1 and no modelEnd, direction 3 plays 9 to 16 and direction 7 plays 1 to 8
            // mirrored.
            var offset = dir is >= 2 and <= 6 ? s.count / 5 : 0;
            var first = s.modelStart + offset;
            var last = offset + (s.modelEnd >= 1 ? s.modelEnd : s.count / 5);
            // A redirect plays this segment's range from another status's frames.
            _clip.GotoAndPlay(first, s.fps, s.status_redirect >= 1 ? s.status_redirect : status, s.loop, first, last, OnEnd);
        }

        public override void SetupObject(object?[]? parameters)
        {
            base.SetupObject(parameters);
            // Forgets the last segment and direction, so the first ChangeDirFrame after setup is
            // not skipped as a repeat.
            prevFrameSeg = null;
            prevDir = -1;
        }
    }

    /// <summary>A facing node over several clips stepped together.</summary>
    public class CombDirAnimNode : DirAnimNode
    {
        public void AddClip(string name, IMovieClip clip)
        {
            // With any other kind of clip the call does nothing, and the given clip stays with the
            // caller.
            if (_clip is CombMovieClip c) c.AddClip(name, clip);
        }

        public void RemoveClip(string name)
        {
            if (_clip is CombMovieClip c) c.RemoveClip(name);
        }
    }
}
