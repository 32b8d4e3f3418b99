using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.util;

namespace tq.view
{
    /// <summary>The tap receiver of a gatherable resource model: a tap reports the resource's id.</summary>
    public sealed class ResourceCtrl : Behaviour
    {
        public const string ClickEvent = "player.click.resource";
        public uint id;
        public int type;

        public void OnClick(object? hit) => EventDispatcher.DispatchEvent(ClickEvent, [id]);
    }
}

/// <summary>Turns its object steadily: degrees per second about x, y and z.</summary>
public sealed class rot : TEffectBase
{
    public Vector3 rotspeed;

    protected override void Awake() => mEffectType = TEffectScriptType.TEffectScriptType_RotObject;

    protected override void Update() => Transform.EulerAngles += rotspeed * Engine.Time.DeltaTime;
}

/// <summary>
/// Scene templates put this on trees of static props to have them combined. Our renderer draws each mesh with its
/// own call and has no static batching to hand them to, so starting it changes nothing.
/// </summary>
public sealed class RuntimeBatch : Behaviour
{
}

/// <summary>Scene animations and effects held back until the scene data plays them by name.</summary>
public sealed class SceneAniPlayCtrl : Behaviour
{
    public Animator?[]? aniCtrs;
    public SceneObject?[]? effects;

    protected override void Awake()
    {
        foreach (var a in aniCtrs ?? []) if (a is not null) a.Enabled = false;
        foreach (var e in effects ?? []) e?.SetActive(false);
    }

    public void PlayEffects()
    {
        foreach (var e in effects ?? []) e?.SetActive(true);
    }

    public void PlayAnis()
    {
        foreach (var a in aniCtrs ?? []) if (a is not null) a.Enabled = true;
    }
}

/// <summary>A list of shader names a template keeps loaded with it.</summary>
public sealed class ShaderList : Behaviour
{
    public List<string> shaderList = new();

    public string? GetShader(string name) => shaderList.Find(s => string.Equals(s, name, StringComparison.Ordinal));
}
