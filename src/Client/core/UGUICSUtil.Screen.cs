using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace tq.util
{
    // Screen points here are the engine's: pixels from the bottom-left, y up (cameras, input, rect transforms).
    public static partial class UGUICSUtil
    {
        /// <summary>The scaler on "UIRoot", looked up again once the kept one (or its root) is gone.</summary>
        public static CanvasScaler? GetCanvasScaler(Engine? engine = null)
        {
            if (_canvasScaler.IsAlive() && _canvasScaler!.SceneObject.IsAlive()) return _canvasScaler;
            _canvasScaler = GetRoot(engine)?.GetComponent<CanvasScaler>();
            return _canvasScaler;
        }

        /// <summary>Matches the height on screens wider than the reference resolution, else the width.</summary>
        public static void SetCanvasWidthHeightMatch(Engine? engine = null)
        {
            var scaler = GetCanvasScaler(engine);
            if (scaler == null) return;
            var screen = ScreenSize(scaler.Engine);
            var reference = scaler.ReferenceResolution;
            scaler.MatchWidthOrHeight = screen.X / screen.Y > reference.X / reference.Y ? 1 : 0;
        }

        /// <summary>
        /// A world position as a point of the interface: the camera's screen point in canvas units, from the canvas's
        /// bottom-left. (0, 0) without a camera; unscaled without a scaler.
        /// </summary>
        public static Vector2 WorldPossToUguiPosByCam(Camera? cam, Vector3 wordPosition, CanvasScaler? canvasScaler)
        {
            if (!cam.IsAlive()) return Vector2.Zero;
            var screen = cam!.WorldToScreenPoint(wordPosition);
            var scale = canvasScaler == null ? 1 : canvasScaler.ComputeScaleFactor(ScreenSize(cam.Engine));
            return new Vector2(screen.X / scale, screen.Y / scale);
        }

        /// <summary>As <see cref="WorldPossToUguiPosByCam"/> through the engine's main camera.</summary>
        public static Vector2 WorldPossToUguiPos(Vector3 wordPosition, CanvasScaler? canvasScaler, Engine? engine = null)
            => WorldPossToUguiPosByCam((engine ?? canvasScaler?.Engine ?? Engine.Current)?.MainCamera, wordPosition, canvasScaler);

        /// <summary>
        /// A screen point in the local space of <paramref name="tf"/> (origin at its pivot, y up); (0, 0) when either
        /// argument is missing. Camera canvases draw flat over the whole screen here, so the camera adds no projection.
        /// </summary>
        public static Vector2 ScreenPointToLocalPoint(RectTransform? tf, Vector2 screenPoint, Camera? camera)
        {
            if (!tf.IsAlive() || !camera.IsAlive()) return Vector2.Zero;
            return tf!.ScreenPointToLocalPoint(screenPoint, out var local) ? local : Vector2.Zero;
        }

        /// <summary>The screen position of the current touch of that finger, (0, 0, 0) when no touch has it.</summary>
        public static Vector3 GetFingerPos(double fingerID, Engine? engine = null)
        {
            var input = (engine ?? Engine.Current)?.Input;
            if (input == null) return Vector3.Zero;
            for (var i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.FingerId == fingerID) return new Vector3(t.Position, 0);
            }
            return Vector3.Zero;
        }

        private static Vector2 ScreenSize(Engine engine) => new(engine.ScreenWidth, engine.ScreenHeight);
    }
}
