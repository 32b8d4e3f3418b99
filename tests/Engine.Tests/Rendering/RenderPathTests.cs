/*
 * Runs small scenes through a headless engine and checks what each camera would draw, by reading
 * the render lists that one host step leaves behind. Most tests build objects with the helpers
 * here, call Step, then look up a camera's list and examine its items, projections, post effects
 * or immediate batches. Nested behaviours and effects stand in for game code that hooks into a
 * camera's rendering. The lists are rebuilt by the next step, so a test that compares frames takes
 * what it needs from the old list first. A few tests call materials, fog or lightmap settings
 * directly.
 */
using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Rendering;
using Realm.Engine.Rendering.PostProcessing;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;

namespace Realm.Engine.Tests.Rendering;

public class RenderPathTests
{
    private const int UiModelLayer = 5, PlayerLayer = 9;

    /// <summary>
    /// The material is new for each cube and named after it, so a test can change one object's
    /// queue without touching another's. Tests recognise the cube in a render list by the same
    /// name.
    /// </summary>
    private static SceneObject Cube(TestEngine t, string name, Vector3 at, Vector3 scale, int layer = 0)
    {
        var o = t.Make(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        o.AddComponent<MeshRenderer>().Material = new Material(name, "Standard");
        return o;
    }

    /// <summary>
    /// The default mask of -1 has all bits set, so the camera sees every layer unless a test
    /// narrows it. The tag marks it as the main camera, which the engine's own immediate drawing
    /// goes to.
    /// </summary>
    private static Camera MainCamera(TestEngine t, int mask = -1)
    {
        var o = t.Make("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = new Vector3(0, 6, -10);
        o.Transform.EulerAngles = new Vector3(30, 0, 0);
        var c = o.AddComponent<Camera>();
        c.CullingMask = mask;
        return c;
    }

    /// <summary>Places the shadow camera over its target and hands the projector the camera's matrix and texture, as the shadow rig does.</summary>
    private sealed class ShadowRig : Behaviour, ICameraCallbacks
    {
        public Transform? Target;
        public Projector? Projector;
        /// <summary>
        /// Counts completed placements, so a test can tell that one frame placed the rig once.
        /// </summary>
        public int Placements;

        public void OnPreRender(Camera camera)
        {
            // With no target or no projector material the rig leaves its transform and the
            // material as they were, which lets a test move the projector by hand.
            if (Target is null || Projector?.Material is not { } m) return;
            // The camera must be moved and turned before WorldToClip is read below, or the
            // material would carry the matrix of the earlier placement. Camera and projector sit
            // on the same object, so this places both.
            Transform.Position = Target.Position + new Vector3(0, 5, 0);
            Transform.EulerAngles = new Vector3(90, 0, 0);
            Placements++;
            m.SetMatrix("ShadowMatrix", camera.WorldToClip);
            m.SetTexture("_ShadowTex", camera.TargetTexture);
        }

        public void OnPostRender(Camera camera, ImmediateDraw gl) { }
    }

    /// <summary>
    /// Builds the scene the shadow tests share: a ground slab whose top is at Y 0, a player
    /// standing on it, and one object holding shadow camera, projector and rig. The camera's mask
    /// holds the player's layer alone, and its depth of -10 puts it ahead of the main camera, so
    /// the shadow texture is drawn before the projection that reads it. Camera and projector use
    /// the same orthographic size, so the texture covers the same ground as the projection.
    /// </summary>
    private static (Camera Shadow, Projector Projector, SceneObject Player, SceneObject Ground, ShadowRig Rig) Shadows(TestEngine t)
    {
        var ground = Cube(t, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var player = Cube(t, "player", new Vector3(2, 1, 3), new Vector3(1, 2, 1), PlayerLayer);
        var rigObject = t.Make("ShadowCamera");
        var shadow = rigObject.AddComponent<Camera>();
        (shadow.Orthographic, shadow.OrthographicSize, shadow.CullingMask) = (true, 2, 1 << PlayerLayer);
        (shadow.ClearFlags, shadow.BackgroundColor, shadow.Depth) = (CameraClearFlags.SolidColor, Color.Black, -10);
        // The camera draws into this texture instead of the screen, and the rig passes the same
        // object to the projector's material.
        shadow.TargetTexture = new RenderTexture(256, 256, 0, RenderTextureFormat.R8) { Name = "shadowTexture1" };
        shadow.SetReplacementShader("Realm/ShadowCaster", "");
        var projector = rigObject.AddComponent<Projector>();
        (projector.Orthographic, projector.OrthographicSize, projector.FarClipPlane) = (true, 2, 20);
        projector.Material = new Material("shadow receiver", "Realm/ProjectorShadow");
        var rig = rigObject.AddComponent<ShadowRig>();
        (rig.Target, rig.Projector) = (player.Transform, projector);
        return (shadow, projector, player, ground, rig);
    }

    /// <summary>Renderers on the casters' layer: whether the shadow camera draws them, by their material's queue.</summary>
    public static TheoryData<string, int, bool> CasterQueues => new()
    {
        { "a body", Material.QueueGeometry, true },
        { "a cut-out", 2450, true },
        { "a blob shadow quad", Material.QueueTransparent, false },
        { "an overlay", 4000, false },
    };

    /// <summary>
    /// Works by adding one slab on the player's layer with the given queue, then looking for its
    /// name in both cameras' lists. The rows show that a queue of 2450 still casts while the
    /// transparent queue does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(CasterQueues))]
    public void The_shadow_camera_draws_the_solid_casters_and_leaves_the_see_through_ones_out(string what, int queue, bool casts)
    {
        using var t = new TestEngine();
        MainCamera(t);
        var (shadow, _, _, _, _) = Shadows(t);
        // The slab lies at the player's feet and reaches 1.5 m from the centre, inside the shadow
        // camera's 2 m half-size, so its queue is what decides whether it is drawn.
        var extra = Cube(t, what, new Vector3(2, 0.05f, 3), new Vector3(3, 0.01f, 3), PlayerLayer);
        // The queue has to be set before the step, since the step builds the lists.
        extra.GetComponent<MeshRenderer>()!.Material!.RenderQueue = queue;
        t.Host.Step();
        var names = t.Engine.RenderLists.Single(l => l.Camera == shadow).Items.Select(i => i.Renderer.SceneObject.Name).ToArray();
        Assert.Equal(casts, names.Contains(what));
        Assert.Contains("player", names);
        // the main camera still draws it
        Assert.Contains(t.Engine.RenderLists.Single(l => l.Camera != shadow).Items, i => i.Renderer.SceneObject.Name == what);
    }

    /// <summary>
    /// Follows one shadow from the caster list through the matrix and texture on the material to
    /// the receivers, then changes the projector twice and steps again to see the receivers shrink
    /// and the projection vanish.
    /// </summary>
    [Fact]
    public void The_shadow_camera_draws_only_casters_into_its_texture_and_the_projector_throws_it_on_the_ground()
    {
        using var t = new TestEngine();
        var main = MainCamera(t);
        var (shadow, projector, player, ground, rig) = Shadows(t);
        t.Host.Step();

        var lists = t.Engine.RenderLists;
        Assert.Equal([shadow, main], lists.Select(l => l.Camera));          // the shadow camera draws first (lower depth)
        var shadowList = lists[0];
        Assert.Equal(["player"], shadowList.Items.Select(i => i.Renderer.SceneObject.Name));
        Assert.Equal("Realm/ShadowCaster", shadowList.ReplacementShader);
        Assert.Equal((256, 256), shadow.TargetSize);
        // Two cameras rendered in this frame but the rig was placed once: its callback runs for
        // the camera on its own object, not for the main camera.
        Assert.Equal(1, rig.Placements);

        // the main camera draws ground and player, then the projection over what lies under the projector
        var pass = Assert.Single(lists[1].Projections);
        Assert.Same(projector, pass.Projector);
        // The names are sorted because the order of receivers is not part of what is checked.
        Assert.Equal(["ground", "player"], pass.Receivers.Select(r => r.Renderer.SceneObject.Name).Order());
        // the shadow camera's own list has no projection: the projector's layer (0) is not in its mask
        Assert.Empty(shadowList.Projections);

        // the matrix the material carries maps the player's feet to the middle of the shadow texture
        var m = pass.Material.GetMatrix("ShadowMatrix");
        // The rig hangs straight above the player, so the point at the feet shares the camera's X
        // and Z and lands at clip (0, 0). Vector4.Transform multiplies the point as a row vector,
        // which is the layout the matrix must have.
        var clip = Vector4.Transform(new Vector4(player.Transform.Position with { Y = 0 }, 1), m);
        Assert.Equal(0f, clip.X / clip.W, 4);
        Assert.Equal(0f, clip.Y / clip.W, 4);
        Assert.Same(shadow.TargetTexture, pass.Material.GetTexture("_ShadowTex"));
        // a ground point 1 m to the right lands half way to the texture's right edge (orthographic size 2)
        var side = Vector4.Transform(new Vector4(player.Transform.Position with { X = 3, Y = 0 }, 1), m);
        Assert.Equal(0.5f, side.X / side.W, 4);

        // ignoring the ground's layer leaves only the player under the projection
        projector.IgnoreLayers = 1 << 0;
        t.Host.Step();
        Assert.Equal(["player"], t.Engine.RenderLists[1].Projections.Single().Receivers.Select(r => r.Renderer.SceneObject.Name));

        // a projector far from everything throws nothing
        projector.IgnoreLayers = 0;
        // Without this the rig's OnPreRender would carry the projector back over the player in the
        // next step and undo the move below.
        rig.Target = null;
        projector.Transform.Position = new Vector3(500, 5, 500);
        t.Host.Step();
        Assert.Empty(t.Engine.RenderLists[1].Projections);
    }

    /// <summary>
    /// Levels run past both ends on purpose: 99 must act as the highest level and -5 as the lowest,
    /// without an exception.
    /// </summary>
    public static TheoryData<int, bool, bool> QualityLevels => new()
    {
        // level, shadows (projections drawn), post-processing (effects run)
        { 0, false, false },
        { 1, false, false },
        { 2, true, false },
        { 3, true, true },
        { 6, true, true },
        { 99, true, true },   // clamped to the top level
        { -5, false, false }, // clamped to the lowest
    };

    /// <summary>
    /// Puts a bloom, a projector and a trail into one scene, so that each feature has something to
    /// draw when its level allows it and an empty list means the level switched it off.
    /// </summary>
    [Theory]
    [MemberData(nameof(QualityLevels))]
    public void Quality_levels_switch_shadows_and_post_processing(int level, bool shadows, bool post)
    {
        using var t = new TestEngine();
        var main = MainCamera(t);
        main.SceneObject.AddComponent<Bloom>();
        Shadows(t);
        var fx = t.Make("fx");
        fx.Transform.Position = new Vector3(0, 1, 0);
        fx.AddComponent<Realm.Engine.Effects.TrailRenderer>();
        t.Engine.Quality.Level = level;
        t.Host.Step();
        var list = t.Engine.RenderLists.Single(l => l.Camera == main);
        // Comparing the raw level works for the clamped rows too: -5 becomes the lowest level and
        // has no effects, 99 becomes the highest and has them.
        Assert.Equal(level > 0, list.Items.Any(i => i.Kind == RenderItemKind.Effect)); // only the lowest level drops effects
        Assert.Equal(shadows, list.Projections.Count > 0);
        Assert.Equal(post, list.PostEffects.Count > 0);
        // The scene goes to an intermediate target when effects will read it; with none to run
        // there is no such target.
        Assert.Equal(post, list.SceneTarget is not null);
    }

    /// <summary>
    /// The two cameras have opposite masks, so each cube must turn up in one list and be missing
    /// from the other. The second half follows the render texture's handle from creation to release
    /// by counting textures in the store.
    /// </summary>
    [Fact]
    public void A_model_camera_draws_its_layer_into_a_render_texture_that_a_raw_image_shows()
    {
        using var t = new TestEngine();
        // Inverting the single bit leaves every layer but the model's.
        var main = MainCamera(t, ~(1 << UiModelLayer));
        Cube(t, "world cube", Vector3.Zero, Vector3.One);
        var model = Cube(t, "ui model", new Vector3(1500, 0, 0), Vector3.One, UiModelLayer);
        var camObject = t.Make("ModelCamera");
        camObject.Transform.Position = new Vector3(1500, 0, -4);
        var cam = camObject.AddComponent<Camera>();
        cam.CullingMask = 1 << UiModelLayer;
        cam.TargetTexture = new RenderTexture(200, 300, 16) { AntiAliasing = 2 };
        t.Host.Step();

        var lists = t.Engine.RenderLists;
        Assert.Equal(["ui model"], lists.Single(l => l.Camera == cam).Items.Select(i => i.Renderer.SceneObject.Name));
        Assert.Equal(["world cube"], lists.Single(l => l.Camera == main).Items.Select(i => i.Renderer.SceneObject.Name));
        // Size and aspect come from the target texture rather than the screen: 200 / 300 is about
        // 0.667.
        Assert.Equal((200, 300, 200f / 300f), (cam.PixelWidth, cam.PixelHeight, cam.Aspect));

        // Counted after the frame, so the one extra texture below is the one the GetHandle call
        // creates; assigning the render texture to the image is inside the counted stretch as
        // well.
        var texturesBefore = t.Host.TextureStore.Count;
        var image = t.Make("image").AddComponent<Realm.Engine.UI.RawImage>();
        image.RenderTexture = cam.TargetTexture;
        var handle = cam.TargetTexture.GetHandle(t.Engine);
        Assert.True(cam.TargetTexture.IsCreated);
        Assert.Equal(handle, cam.TargetTexture.GetHandle(t.Engine));    // made once
        Assert.Equal(texturesBefore + 1, t.Host.TextureStore.Count);
        cam.TargetTexture.Release();
        Assert.False(cam.TargetTexture.IsCreated);
        // Release gives the texture back to the store, so the count returns to where it was.
        Assert.Equal(texturesBefore, t.Host.TextureStore.Count);
        Assert.True(model.IsAlive());
    }

    [Fact]
    public void Render_draws_a_disabled_camera_once()
    {
        using var t = new TestEngine();
        MainCamera(t);
        var o = t.Make("once");
        var c = o.AddComponent<Camera>();
        // A disabled camera gets no list of its own accord, so its list after the first step can
        // come only from the Render call.
        c.Enabled = false;
        c.TargetTexture = new RenderTexture(64, 64);
        // Render leaves a request that the next step carries out; the second step shows that the
        // request is used up.
        c.Render();
        t.Host.Step();
        Assert.Contains(t.Engine.RenderLists, l => l.Camera == c);
        t.Host.Step();
        Assert.DoesNotContain(t.Engine.RenderLists, l => l.Camera == c);
    }

    /// <summary>
    /// Records two batches after its camera has drawn: a grid of line segments in world space with
    /// a material, then one textured triangle in ortho space. The calls must come in this order,
    /// with the pass set before Begin and colour or texture coordinate set before the vertex that
    /// takes it.
    /// </summary>
    private sealed class GridDrawer : Behaviour, ICameraCallbacks
    {
        public Material Line = new("line", "Hidden/Internal-Colored");
        public void OnPreRender(Camera camera) { }

        public void OnPostRender(Camera camera, ImmediateDraw gl)
        {
            Assert.True(gl.SetPass(Line, 0));
            // Asking for a pass the material lacks returns false and leaves pass 0 in force: the
            // lines recorded next still carry this material.
            Assert.False(gl.SetPass(Line, 1));
            gl.Begin(ImmediateMode.Lines);
            // Three segments at X 0, 0.5 and 1 give six vertices; the middle one is red, so
            // vertices 2 and 3 carry that colour.
            for (var i = 0; i <= 2; i++)
            {
                gl.Color(i == 1 ? new Color(1, 0, 0) : Color.White);
                gl.Vertex3(i * 0.5f, 0, 0);
                gl.Vertex3(i * 0.5f, 0, 1);
            }
            gl.Vertex3(9, 9, 9); // half a segment: dropped
            gl.End();
            // The push and pop keep the ortho setting to the triangle. The line batch recorded
            // before it stays in world space.
            gl.PushMatrix();
            gl.LoadOrtho();
            gl.Begin(ImmediateMode.Triangles);
            gl.TexCoord2(0, 0); gl.Vertex3(0.5f, 0.5f, 0);
            gl.TexCoord2(0.3f, 1); gl.Vertex3(1, 0.5f, 0);
            gl.TexCoord2(0.3f, 1); gl.Vertex3(1, 1, 0);
            gl.End();
            gl.PopMatrix();
        }
    }

    [Fact]
    public void Immediate_drawing_goes_to_the_camera_that_called_it_and_the_engines_to_the_main_camera()
    {
        using var t = new TestEngine();
        var main = MainCamera(t);
        var other = t.Make("other").AddComponent<Camera>();
        other.Depth = 5;
        var grid = other.SceneObject.AddComponent<GridDrawer>();
        // Recorded outside any camera callback, this goes to the main camera's list. Closing the
        // loop repeats the first point, so three points become a strip of four vertices.
        t.Engine.Gl.Path([Vector3.Zero, Vector3.UnitX, Vector3.One], new Color(0, 1, 0), loop: true);
        t.Host.Step();
        var mainList = t.Engine.RenderLists.Single(l => l.Camera == main);
        var otherList = t.Engine.RenderLists.Single(l => l.Camera == other);

        var path = Assert.Single(mainList.PostRender.Batches);
        Assert.Equal((ImmediateMode.LineStrip, 4), (path.Mode, path.Vertices.Length));
        Assert.Equal(Vector3.Zero, path.Vertices[^1].Position);
        Assert.Equal(2, otherList.PostRender.Batches.Count);
        var lines = otherList.PostRender.Batches[0];
        Assert.Equal((ImmediateMode.Lines, 6, false, "line"), (lines.Mode, lines.Vertices.Length, lines.Ortho, lines.Material?.Name));
        // Vertex 2 is the start of the second segment, the one drawn in red.
        Assert.Equal(new Color(1, 0, 0), lines.Vertices[2].Color);
        var tri = otherList.PostRender.Batches[1];
        Assert.True(tri.Ortho);
        Assert.Equal(new Vector2(0.3f, 1), tri.Vertices[2].Uv);

        // the engine's list is consumed by the frame; the camera's own callbacks draw again
        t.Host.Step();
        Assert.Empty(t.Engine.RenderLists.Single(l => l.Camera == main).PostRender.Batches);
        Assert.Equal(2, t.Engine.RenderLists.Single(l => l.Camera == other).PostRender.Batches.Count);
        // A disabled behaviour gets no camera callbacks, so nothing is recorded for its camera.
        grid.Enabled = false;
        t.Host.Step();
        Assert.Empty(t.Engine.RenderLists.Single(l => l.Camera == other).PostRender.Batches);
    }

    /// <summary>
    /// Fails on every call, so the chain has to go on without any output from this effect.
    /// </summary>
    private sealed class Throwing : ImageEffect
    {
        protected internal override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination) =>
            throw new InvalidOperationException("shader blew up");
    }

    private sealed class Tinted : ImageEffect
    {
        public readonly Material Material = new("tv", "Hidden/ScreenEffectTV");
        public float Brightness;
        protected internal override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
        {
            // The same material is rewritten each frame, so a recorded blit must hold its own copy
            // of the values; otherwise the record of an earlier frame would change with this line.
            Material.SetFloat("_Brightness", Brightness);
            context.Blit(source, destination, Material);
        }
    }

    /// <summary>
    /// Effects run in the order they were added: bloom, the failing one, then the tint. Each reads
    /// what the one before it wrote, and the recorded blits let the test check every link of that
    /// chain by source and destination.
    /// </summary>
    [Fact]
    public void Image_effects_chain_through_temporaries_into_the_camera_output_with_each_frames_values()
    {
        using var t = new TestEngine();
        var main = MainCamera(t);
        var bloom = main.SceneObject.AddComponent<Bloom>();
        (bloom.Threshold, bloom.Intensity, bloom.BloomBlurIterations, bloom.Quality, bloom.ScreenBlendMode) = (0.6f, 1.5f, 2, BloomQuality.Cheap, BloomScreenBlendMode.Screen);
        var broken = main.SceneObject.AddComponent<Throwing>();
        var tv = main.SceneObject.AddComponent<Tinted>();
        tv.Brightness = 1.2f;
        t.Host.Step();
        var list = t.Engine.RenderLists.Single();
        var fx = list.PostEffects;
        Assert.Equal((1280, 720), (list.SceneTarget!.Width, list.SceneTarget.Height));
        // bloom: bright pass at a quarter, two blurs of two passes each, the blend into its destination
        Assert.Equal([Bloom.BrightShader, Bloom.BlurShader, Bloom.BlurShader, Bloom.BlurShader, Bloom.BlurShader, Bloom.BlendShader, null, "Hidden/ScreenEffectTV"],
            fx.Select(b => b.Material?.Shader));
        Assert.Same(list.SceneTarget, fx[0].Source);
        // A quarter of 1280 by 720.
        Assert.Equal((320, 180), (fx[0].Destination!.Width, fx[0].Destination!.Height));
        Assert.Equal(0.6f, fx[0].Material!.GetFloat("_Threshold"));
        Assert.Equal((1, 1.5f), (fx[5].Pass, fx[5].Material!.GetFloat("_Intensity")));   // screen blend is pass 1
        Assert.Same(list.SceneTarget, fx[5].Source);
        // the throwing effect is logged and the picture passes through it
        Assert.Contains(t.Lines, l => l.Type == LogType.Exception && l.Message.Contains("shader blew up"));
        // Blit 6 has no material: it is the plain copy that takes the failed effect's place, so
        // the tint still gets the bloomed picture.
        Assert.Same(fx[5].Destination, fx[6].Source);
        Assert.Same(fx[6].Destination, fx[7].Source);
        Assert.Null(fx[7].Destination);                                                   // the last effect draws to the screen
        Assert.Equal(1.2f, fx[7].Material!.GetFloat("_Brightness"));

        // a new frame records its own values; the old record keeps the value it drew with
        tv.Brightness = 1.3f;
        broken.Enabled = false;
        // The recorded material is kept here because the next step replaces the list it came from.
        var old = fx[7].Material!;
        t.Host.Step();
        Assert.Equal(1.3f, t.Engine.RenderLists.Single().PostEffects[^1].Material!.GetFloat("_Brightness"));
        Assert.Equal(1.2f, old.GetFloat("_Brightness"));
        // Six blits for bloom and one for the tint; the disabled effect is skipped outright, so
        // its plain copy is gone from the eight seen before.
        Assert.Equal(7, t.Engine.RenderLists.Single().PostEffects.Count);
    }

    [Fact]
    public void Colour_curves_bake_their_channels_into_a_ramp_the_blit_carries()
    {
        // red through (0, 0.1), (0.5, 0.5), (1, 0.9) with slope 0.8 everywhere: a straight line
        var curve = new AnimationCurve(new Keyframe(0, 0.1f, 0.8f, 0.8f), new Keyframe(1, 0.9f, 0.8f, 0.8f));
        // Added last but belongs in the middle by time, so the curve has to be read in time order
        // and not in the order of adding.
        curve.AddKey(new Keyframe(0.5f, 0.5f, 0.8f, 0.8f));
        using var e = new TestEngine();
        var cc = MainCamera(e).SceneObject.AddComponent<ColorCorrectionCurves>();
        cc.RedChannel = curve;
        cc.Saturation = 1.2f;
        // Bakes the curves into the ramp, which the checks below read before any frame has run.
        cc.UpdateParameters();
        Assert.Equal((byte)MathF.Round(0.1f * 255), cc.Ramp!.Pixels[0]);
        // The ramp holds 4 bytes an entry with red first. Entry 64 stands for input 64 / 255, so
        // red is 0.1 * 255 + 0.8 * 64 = 76.7, stored as 77.
        Assert.Equal((byte)MathF.Round((0.1f + 0.8f * 64 / 255f) * 255), cc.Ramp.Pixels[64 * 4]);
        Assert.Equal((byte)MathF.Round(0.9f * 255), cc.Ramp.Pixels[255 * 4]);
        // The + 1 picks the green byte of entry 128; an untouched channel maps an input to itself.
        Assert.Equal((byte)128, cc.Ramp.Pixels[128 * 4 + 1]); // green is unchanged
        e.Host.Step();
        var blit = e.Engine.RenderLists.Single().PostEffects.Single();
        Assert.Equal((ColorCorrectionCurves.SimpleShader, 1.2f), (blit.Material!.Shader, blit.Material.GetFloat("_Saturation")));
        Assert.Same(cc.Ramp, blit.Material.GetTexture("_RgbTex"));
    }

    [Fact]
    public void Depth_of_field_asks_for_the_camera_depth_and_focuses_on_its_target()
    {
        using var t = new TestEngine();
        var main = MainCamera(t);
        var npc = t.Make("npc");
        // Placed 7 units along the camera's own forward direction, which is tilted 30 degrees
        // down, so the distance along the view is exactly 7.
        npc.Transform.Position = main.Transform.Position + main.Transform.Forward * 7;
        var dof = main.SceneObject.AddComponent<DepthOfField>();
        dof.FocalTransform = npc.Transform;
        t.Host.Step();
        // The effect itself turns the depth texture on; nothing in the test sets it.
        Assert.Equal(DepthTextureMode.Depth, main.DepthTextureMode);
        var p = t.Engine.RenderLists.Single().PostEffects.Single().Material!.GetVector("_FocalParams");
        Assert.Equal(7f, p.X, 4);
    }

    /// <summary>
    /// Looks at three rules: a clone is independent of its source, enabling a keyword is not
    /// counted, and a material's own value wins over a global one.
    /// </summary>
    [Fact]
    public void Materials_carry_keywords_and_values_into_their_copies_and_globals_fill_what_they_lack()
    {
        var m = new Material("body", "Standard");
        m.EnableKeyword("X_RAY");
        // Enabled twice on purpose: the copy must list the keyword once, and a single disable must
        // be enough to clear it.
        m.EnableKeyword("X_RAY");
        m.SetColor("_RimColor", new Color(0, 1, 1));
        m.SetColor("_Color", new Color(1, 0, 0));
        m.SetFloat("_RimPower", 2);
        // Cloned before the keyword is disabled, so the copy must still have it afterwards.
        var copy = m.Clone();
        m.DisableKeyword("X_RAY");
        Assert.Equal(["X_RAY"], copy.ShaderKeywords);
        Assert.False(m.IsKeywordEnabled("X_RAY"));
        // The Color property reads the value that was set under the name "_Color".
        Assert.Equal(new Color(1, 0, 0), copy.Color);
        Assert.Equal(new Color(0, 1, 1), copy.GetColor("_RimColor"));
        Assert.Equal(2f, copy.GetFloat("_RimPower"));

        var globals = new ShaderGlobals();
        globals.SetGlobalVector("_ShadowColor", new Vector4(0, 0, 0, 0.5f));
        globals.SetGlobalFloat("_RimPower", 9);
        Assert.Equal(new Vector4(0, 0, 0, 0.5f), globals.ResolveVector(copy, "_ShadowColor"));
        // The material has its own 2, so the global 9 is not used; "_ShadowColor" above came from
        // the globals because the copy lacks it.
        Assert.Equal(2f, globals.ResolveFloat(copy, "_RimPower"));
        // A name that neither side knows gives null, so a missing value can be told from a stored
        // zero.
        Assert.Null(globals.ResolveFloat(copy, "_Nothing"));
    }

    /// <summary>
    /// Linear fog keeps (end - distance) / (end - start), held between 0 and 1: at 30 that is (50 -
    /// 30) / 40 = 0.5, while 5 lies before the start and 80 past the end. The exponential modes use
    /// density times distance, 0.01 * 100 = 1, and squaring 1 leaves 1, so both keep exp(-1).
    /// </summary>
    public static TheoryData<FogMode, float, float, float, float> Fogs => new()
    {
        { FogMode.Linear, 10, 50, 5, 1f },
        { FogMode.Linear, 10, 50, 30, 0.5f },
        { FogMode.Linear, 10, 50, 80, 0f },
        { FogMode.Exponential, 0, 0, 100, MathF.Exp(-1) },
        { FogMode.ExponentialSquared, 0, 0, 100, MathF.Exp(-1) },
    };

    [Theory]
    [MemberData(nameof(Fogs))]
    public void Fog_keeps_the_share_of_the_surface_its_mode_gives(FogMode mode, float start, float end, float distance, float keep)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStartDistance = start, FogEndDistance = end, FogDensity = 0.01f };
        Assert.Equal(keep, s.FogFactor(distance), 4);
        // With fog off the whole surface colour is kept at any distance, whatever the mode.
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }

    /// <summary>
    /// Saves the shared fog setting before its camera draws and puts it back after, so it relies on
    /// the two callbacks coming in pairs. The camera's list has to take the fog value between them.
    /// </summary>
    private sealed class FogSwitch : Behaviour, ICameraCallbacks
    {
        private bool _saved;
        public void OnPreRender(Camera camera) { _saved = Engine.RenderSettings.Fog; Engine.RenderSettings.Fog = false; }
        public void OnPostRender(Camera camera, ImmediateDraw gl) => Engine.RenderSettings.Fog = _saved;
    }

    [Fact]
    public void A_per_camera_fog_switch_holds_for_that_camera_only_and_light_maps_install_whole_sets()
    {
        using var t = new TestEngine();
        t.Engine.RenderSettings.Fog = true;
        var main = MainCamera(t);
        var ui = t.Make("ui cam").AddComponent<Camera>();
        ui.Depth = 10;
        ui.SceneObject.AddComponent<FogSwitch>();
        t.Host.Step();
        // Lists come in order of camera depth: the main camera first with fog, then the one at
        // depth 10 without it.
        Assert.Equal([true, false], t.Engine.RenderLists.Select(l => l.Fog));
        Assert.True(t.Engine.RenderSettings.Fog);

        var lm = t.Engine.LightmapSettings;
        var night = new[] { new LightmapData(Texture2D.SolidColor("n0", Color.Black)), new LightmapData(Texture2D.SolidColor("n1", Color.Black)) };
        lm.Lightmaps = [.. night, new LightmapData(null)];
        // The shorter set replaces the three entries installed just before instead of overwriting
        // the first two, hence the length of 2.
        lm.Lightmaps = night;
        Assert.Equal(2, lm.Lightmaps.Length);
        night[0] = new LightmapData(null); // the installed list is a copy
        var r = Cube(t, "house", Vector3.Zero, Vector3.One).GetComponent<MeshRenderer>()!;
        // A renderer that has not been given an index has no light map, even though a set is
        // installed.
        Assert.Null(lm.LightmapFor(r));
        r.LightmapIndex = 1;
        Assert.Equal("n1", lm.LightmapFor(r)!.Name);
        // One past the end of the two installed maps gives null instead of throwing.
        r.LightmapIndex = 2;
        Assert.Null(lm.LightmapFor(r));
    }
}
