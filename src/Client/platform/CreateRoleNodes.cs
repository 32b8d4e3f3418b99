using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using ScriptHost;

/// <summary>
/// The role-creation scene's cameras, lights, career roots and creation effects in one place, for the scripts of
/// the role-creation screen. It does nothing itself; the scene sets its references.
/// </summary>
public sealed class CreateRoleNodes : Behaviour
{
    /// <summary>The camera the role-creation screen starts with.</summary>
    public Camera? StartCam { get; set; }
    /// <summary>The camera the role-creation screen rests on.</summary>
    public Camera? DefaultCam { get; set; }
    /// <summary>The camera the role-creation screen ends with.</summary>
    public Camera? EndCam { get; set; }
    /// <summary>The camera that shows the archer career.</summary>
    public Camera? CareerArchCam { get; set; }
    /// <summary>The camera that shows the warrior career.</summary>
    public Camera? CareerWarriorCam { get; set; }
    /// <summary>The camera that shows the priest career.</summary>
    public Camera? CareerPriestCam { get; set; }
    /// <summary>The camera that shows the mage career.</summary>
    public Camera? CareerMageCam { get; set; }
    /// <summary>The light of the role-selection screen.</summary>
    public SceneObject? SelectLight { get; set; }
    /// <summary>The light of the archer career.</summary>
    public SceneObject? CareerArchLight { get; set; }
    /// <summary>The light of the warrior career.</summary>
    public SceneObject? CareerWarriorLight { get; set; }
    /// <summary>The light of the priest career.</summary>
    public SceneObject? CareerPristLight { get; set; }
    /// <summary>The light of the mage career.</summary>
    public SceneObject? CareerMageLight { get; set; }
    /// <summary>The object the archer career's model goes under.</summary>
    public SceneObject? CareerArchRoot { get; set; }
    /// <summary>The object the warrior career's model goes under.</summary>
    public SceneObject? CareerWarriorRoot { get; set; }
    /// <summary>The object the priest career's model goes under.</summary>
    public SceneObject? CareerPriestRoot { get; set; }
    /// <summary>The object the mage career's model goes under.</summary>
    public SceneObject? CareerMageRoot { get; set; }
    /// <summary>The object the role-selection screen's models go under.</summary>
    public SceneObject? SelectRoleRoot { get; set; }
    /// <summary>The role-selection models' parent for a 4:3 screen.</summary>
    public SceneObject? SelectRoleRoot4x3 { get; set; }
    /// <summary>The effect shown when a archer is created.</summary>
    public SceneObject? CreateEffectArch { get; set; }
    /// <summary>The effect shown when a warrior is created.</summary>
    public SceneObject? CreateEffectWarrior { get; set; }
    /// <summary>The effect shown when a priest is created.</summary>
    public SceneObject? CreateEffectPriest { get; set; }
    /// <summary>The effect shown when a mage is created.</summary>
    public SceneObject? CreateEffectMage { get; set; }
    /// <summary>The light that sweeps from top to bottom on the role-creation screen.</summary>
    public SceneObject? CreateRoleTopToBottomLight { get; set; }

    private static CreateRoleNodes? s_current;

    /// <summary>The one in the loaded role-creation scene (the scripts' way to it), or null.</summary>
    public static CreateRoleNodes? Current => s_current.IsAlive() ? s_current : null;

    [StaticReset("CreateRoleNodes.ResetStatics")]
    internal static void ResetStatics() => s_current = null;

    protected override void OnEnable() => s_current = this;

    protected override void OnDisable()
    {
        if (s_current == this) s_current = null;
    }

    public static void Register(ComponentRegistry registry)
    {
        if (registry.TryGet("CreateRoleNodes", out _)) return;
        registry.Register<CreateRoleNodes>("CreateRoleNodes", t => t
            .ObjectField<Camera>("StartCam", c => c.StartCam, (c, v) => c.StartCam = v)
            .ObjectField<Camera>("DefaultCam", c => c.DefaultCam, (c, v) => c.DefaultCam = v)
            .ObjectField<Camera>("EndCam", c => c.EndCam, (c, v) => c.EndCam = v)
            .ObjectField<Camera>("CareerArchCam", c => c.CareerArchCam, (c, v) => c.CareerArchCam = v)
            .ObjectField<Camera>("CareerWarriorCam", c => c.CareerWarriorCam, (c, v) => c.CareerWarriorCam = v)
            .ObjectField<Camera>("CareerPriestCam", c => c.CareerPriestCam, (c, v) => c.CareerPriestCam = v)
            .ObjectField<Camera>("CareerMageCam", c => c.CareerMageCam, (c, v) => c.CareerMageCam = v)
            .ObjectField<SceneObject>("SelectLight", c => c.SelectLight, (c, v) => c.SelectLight = v)
            .ObjectField<SceneObject>("CareerArchLight", c => c.CareerArchLight, (c, v) => c.CareerArchLight = v)
            .ObjectField<SceneObject>("CareerWarriorLight", c => c.CareerWarriorLight, (c, v) => c.CareerWarriorLight = v)
            .ObjectField<SceneObject>("CareerPristLight", c => c.CareerPristLight, (c, v) => c.CareerPristLight = v)
            .ObjectField<SceneObject>("CareerMageLight", c => c.CareerMageLight, (c, v) => c.CareerMageLight = v)
            .ObjectField<SceneObject>("CareerArchRoot", c => c.CareerArchRoot, (c, v) => c.CareerArchRoot = v)
            .ObjectField<SceneObject>("CareerWarriorRoot", c => c.CareerWarriorRoot, (c, v) => c.CareerWarriorRoot = v)
            .ObjectField<SceneObject>("CareerPriestRoot", c => c.CareerPriestRoot, (c, v) => c.CareerPriestRoot = v)
            .ObjectField<SceneObject>("CareerMageRoot", c => c.CareerMageRoot, (c, v) => c.CareerMageRoot = v)
            .ObjectField<SceneObject>("SelectRoleRoot", c => c.SelectRoleRoot, (c, v) => c.SelectRoleRoot = v)
            .ObjectField<SceneObject>("SelectRoleRoot4x3", c => c.SelectRoleRoot4x3, (c, v) => c.SelectRoleRoot4x3 = v)
            .ObjectField<SceneObject>("CreateEffectArch", c => c.CreateEffectArch, (c, v) => c.CreateEffectArch = v)
            .ObjectField<SceneObject>("CreateEffectWarrior", c => c.CreateEffectWarrior, (c, v) => c.CreateEffectWarrior = v)
            .ObjectField<SceneObject>("CreateEffectPriest", c => c.CreateEffectPriest, (c, v) => c.CreateEffectPriest = v)
            .ObjectField<SceneObject>("CreateEffectMage", c => c.CreateEffectMage, (c, v) => c.CreateEffectMage = v)
            .ObjectField<SceneObject>("CreateRoleTopToBottomLight", c => c.CreateRoleTopToBottomLight, (c, v) => c.CreateRoleTopToBottomLight = v));
    }

    /// <summary>Every member for reading and writing, and the equality of two components.</summary>
    internal static ScriptClass ScriptClass()
    {
        var c = new ScriptClass("", "CreateRoleNodes", typeof(CreateRoleNodes))
            .StaticProperty("Current", static () => Current)
            .Static("Equals", static a => ReferenceEquals(a.Object<CreateRoleNodes>(1), a.Object<CreateRoleNodes>(2)))
            .Method("Equals", static a => ReferenceEquals(a.Self<CreateRoleNodes>(), a.Object<CreateRoleNodes>(2)))
            .Doc("whether the two are the same object");
        c.Property("StartCam", static a => a.Self<CreateRoleNodes>().StartCam, static a => a.Self<CreateRoleNodes>().StartCam = a.Object<Camera>(3));
        c.Property("DefaultCam", static a => a.Self<CreateRoleNodes>().DefaultCam, static a => a.Self<CreateRoleNodes>().DefaultCam = a.Object<Camera>(3));
        c.Property("EndCam", static a => a.Self<CreateRoleNodes>().EndCam, static a => a.Self<CreateRoleNodes>().EndCam = a.Object<Camera>(3));
        c.Property("CareerArchCam", static a => a.Self<CreateRoleNodes>().CareerArchCam, static a => a.Self<CreateRoleNodes>().CareerArchCam = a.Object<Camera>(3));
        c.Property("CareerWarriorCam", static a => a.Self<CreateRoleNodes>().CareerWarriorCam, static a => a.Self<CreateRoleNodes>().CareerWarriorCam = a.Object<Camera>(3));
        c.Property("CareerPriestCam", static a => a.Self<CreateRoleNodes>().CareerPriestCam, static a => a.Self<CreateRoleNodes>().CareerPriestCam = a.Object<Camera>(3));
        c.Property("CareerMageCam", static a => a.Self<CreateRoleNodes>().CareerMageCam, static a => a.Self<CreateRoleNodes>().CareerMageCam = a.Object<Camera>(3));
        c.Property("SelectLight", static a => a.Self<CreateRoleNodes>().SelectLight, static a => a.Self<CreateRoleNodes>().SelectLight = a.Object<SceneObject>(3));
        c.Property("CareerArchLight", static a => a.Self<CreateRoleNodes>().CareerArchLight, static a => a.Self<CreateRoleNodes>().CareerArchLight = a.Object<SceneObject>(3));
        c.Property("CareerWarriorLight", static a => a.Self<CreateRoleNodes>().CareerWarriorLight, static a => a.Self<CreateRoleNodes>().CareerWarriorLight = a.Object<SceneObject>(3));
        c.Property("CareerPristLight", static a => a.Self<CreateRoleNodes>().CareerPristLight, static a => a.Self<CreateRoleNodes>().CareerPristLight = a.Object<SceneObject>(3));
        c.Property("CareerMageLight", static a => a.Self<CreateRoleNodes>().CareerMageLight, static a => a.Self<CreateRoleNodes>().CareerMageLight = a.Object<SceneObject>(3));
        c.Property("CareerArchRoot", static a => a.Self<CreateRoleNodes>().CareerArchRoot, static a => a.Self<CreateRoleNodes>().CareerArchRoot = a.Object<SceneObject>(3));
        c.Property("CareerWarriorRoot", static a => a.Self<CreateRoleNodes>().CareerWarriorRoot, static a => a.Self<CreateRoleNodes>().CareerWarriorRoot = a.Object<SceneObject>(3));
        c.Property("CareerPriestRoot", static a => a.Self<CreateRoleNodes>().CareerPriestRoot, static a => a.Self<CreateRoleNodes>().CareerPriestRoot = a.Object<SceneObject>(3));
        c.Property("CareerMageRoot", static a => a.Self<CreateRoleNodes>().CareerMageRoot, static a => a.Self<CreateRoleNodes>().CareerMageRoot = a.Object<SceneObject>(3));
        c.Property("SelectRoleRoot", static a => a.Self<CreateRoleNodes>().SelectRoleRoot, static a => a.Self<CreateRoleNodes>().SelectRoleRoot = a.Object<SceneObject>(3));
        c.Property("SelectRoleRoot4x3", static a => a.Self<CreateRoleNodes>().SelectRoleRoot4x3, static a => a.Self<CreateRoleNodes>().SelectRoleRoot4x3 = a.Object<SceneObject>(3));
        c.Property("CreateEffectArch", static a => a.Self<CreateRoleNodes>().CreateEffectArch, static a => a.Self<CreateRoleNodes>().CreateEffectArch = a.Object<SceneObject>(3));
        c.Property("CreateEffectWarrior", static a => a.Self<CreateRoleNodes>().CreateEffectWarrior, static a => a.Self<CreateRoleNodes>().CreateEffectWarrior = a.Object<SceneObject>(3));
        c.Property("CreateEffectPriest", static a => a.Self<CreateRoleNodes>().CreateEffectPriest, static a => a.Self<CreateRoleNodes>().CreateEffectPriest = a.Object<SceneObject>(3));
        c.Property("CreateEffectMage", static a => a.Self<CreateRoleNodes>().CreateEffectMage, static a => a.Self<CreateRoleNodes>().CreateEffectMage = a.Object<SceneObject>(3));
        c.Property("CreateRoleTopToBottomLight", static a => a.Self<CreateRoleNodes>().CreateRoleTopToBottomLight, static a => a.Self<CreateRoleNodes>().CreateRoleTopToBottomLight = a.Object<SceneObject>(3));
        return c;
    }
}
