using Realm.Engine.Input;
using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace Reelcut
{
    /// <summary>When a scene's trigger starts its cut-scene.</summary>
    public enum StartMethod { OnStart = 0, OnTrigger = 1, None = 2 }

    /// <summary>
    /// Plays a cut-scene when the scene starts or when its object first enters the trigger volume, and skips it
    /// while it plays when the skip button goes down. The client's stories start through the story player instead;
    /// this is for scenes that carry one.
    /// </summary>
    public sealed class CutsceneTrigger : Behaviour
    {
        public StartMethod StartMethod;
        public Cutscene? Cutscene;
        public SceneObject? TriggerObject;
        public string SkipButtonName = "Jump";
        public bool hasTriggered;

        protected override void Awake() => Cutscene?.Optimize(false);

        protected override void Start()
        {
            if (StartMethod != StartMethod.OnStart || Cutscene is null) return;
            hasTriggered = true;
            Cutscene.Play();
        }

        protected override void Update()
        {
            if (Cutscene is { State: Cutscene.CutsceneState.Playing } c && SkipDown()) c.Skip();
        }

        // the one named button the client knows is the jump button, on the space bar
        private bool SkipDown() => string.Equals(SkipButtonName, "Jump", StringComparison.Ordinal) && Engine.Input.GetKeyDown(Key.Space);

        public void OnTriggerEnter(Collider other)
        {
            if (hasTriggered || StartMethod != StartMethod.OnTrigger || Cutscene is null || other.SceneObject != TriggerObject) return;
            hasTriggered = true;
            Cutscene.Play();
        }
    }

    /// <summary>Plays a list of cut-scenes one after another from <see cref="index"/> until the list is done.</summary>
    public sealed class CutsceneQueue : Behaviour
    {
        private List<Cutscene> _cutscenes = new();
        // a template hands its array over before it points the entries at the copy's objects, so it is read on first use
        internal Cutscene?[]? authoredCutscenes;
        public int index;

        public List<Cutscene> Cutscenes
        {
            get
            {
                if (authoredCutscenes is { } a) (_cutscenes, authoredCutscenes) = (a.OfType<Cutscene>().ToList(), null);
                return _cutscenes;
            }
            set => (_cutscenes, authoredCutscenes) = (value ?? new(), null);
        }

        protected override void Start() => PlayCurrent();

        private void PlayCurrent()
        {
            if (index < 0 || index >= Cutscenes.Count || Cutscenes[index] is not { } c) return;
            c.CutsceneFinished += Next;
            c.Play();
        }

        private void Next(object sender, CutsceneEventArgs e)
        {
            if (sender is Cutscene done) done.CutsceneFinished -= Next;
            index++;
            PlayCurrent();
        }
    }
}
