using System.Collections;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    public partial class Boss
    {
        public const float gripSpeed = 5.0f;
        public const float gripPushTime = 0.05f;
        public const int _stopTm = 400, _totalTm = 600, _fuStateTm = 300;
        public const string GlowColor = "_GlowColor";
        /// <summary>How long the hurt flash and the hit tint last, in seconds.</summary>
        public const float FlashSeconds = 0.2f;

        public Vector3 gripPos, gripTargetPos, gripVecNormal;
        public float gripHoldTime = 0.95f;
        public float gripTotalTime, gripTime, gripPushSpeed;
        public bool griping;
        public int fukongSplit;
        public bool stop, top;
        public int _startFuTm;
        public Vector3 _startPt, _endPt, _topPt, _stopPt, _midPt;
        public int _hurtTm;
        private bool _fuHit;
        public Material? Bodytexture;
        public bool _hurting;
        public int curIdx;
        public int _ShakeTime;
        // the fields of this file, as a new actor has them (the teardown took the glow off; the tint queue stays,
        // emptied, for this actor's next hits)
        private void ResetReactionFields()
        {
            gripPos = gripTargetPos = gripVecNormal = default;
            gripHoldTime = 0.95f;
            gripTotalTime = gripTime = gripPushSpeed = 0;
            griping = false;
            _gripLife = 0;
            fukongSplit = 0;
            stop = top = false;
            _startFuTm = 0;
            _startPt = _endPt = _topPt = _stopPt = _midPt = default;
            _hurtTm = 0;
            _fuHit = false;
            Bodytexture = null;
            _hurting = false;
            curIdx = 0;
            _ShakeTime = 0;
            _tintRevertAt?.Clear();
        }

        // the pull's first step comes next frame: it steps only the life that asked for it
        private int _gripLife;
        private Action? _gripNextFrame;

        private void GripNextFrame()
        {
            if (_gripLife == Life) Grip();
        }

        /// <summary>Where a pull drags its monsters (the attack helper sets it when a pulling skill lands).</summary>
        public static Vector3 GripCenter => RoleQuality.Current.gripCenterPos;

        /// <summary>The shade of the hit tint (a tuning value the scene reads once).</summary>
        public static float AtkedColorNum => RoleQuality.Current.bossAtkedColorNum;

        private static int GameMs() => TimerManager2.getCurrentTime();

        /// <summary>The state flags as the body's animator parameters.</summary>
        public override void updateStatus()
        {
            if (body is null) return;
            bodyAnim ??= body.GetComponentInChildren<Animator>(true);
            var a = bodyAnim;
            if (a is null || !a.SceneObject.ActiveInHierarchy) return;
            if (_frozen || _waiting)
            {
                a.Speed = 0;
                return;
            }
            if (a.Speed == 0) a.Speed = 1;
            if (_death && !a.GetBool("deathstate"))
            {
                a.SetBool("deathstate", true);
                LoadDeathEffect();
                return;
            }
            if (_hurt)
            {
                // a knock-up in the air sees the hit later, in its own step
                if (_startFuTm != 0) _fuHit = true;
                a.SetInteger("attackType", _attackType);
                a.SetTrigger("injured");
                if (!_hurting && selected) StartRoutine(SetShader());
                _hurt = false;
            }
            if (_fukong)
            {
                fukongSplit = GameMs();
                a.SetTrigger("fukong");
                _fukong = false;
            }
            if (_grip && !griping)
            {
                a.SetTrigger("grip");
                _gripLife = Life;
                TimerManager2.CallNextFrame(_gripNextFrame ??= GripNextFrame);
                _grip = false;
                griping = true;
                gripPos = trans.Position;
                var centre = GripCenter;
                var toCentre = centre - gripPos;
                var unit = toCentre.LengthSquared() > 1e-12f ? Vector3.Normalize(toCentre) : Vector3.Zero;
                gripTargetPos = centre - unit;
                gripVecNormal = gripTargetPos - gripPos;
                var length = gripVecNormal.Length();
                gripTotalTime = length / gripSpeed;
                gripTime = 0;
                gripPushSpeed = length / gripPushTime;
                // a pull onto its own spot has no direction: it holds still instead of moving by NaN
                gripVecNormal = length > 1e-6f ? gripVecNormal / length : Vector3.Zero;
                setRotation(centre, gripPos);
            }
            if (roleKind == 2 || string.Equals(StrategyID, "1", StringComparison.Ordinal)) a.SetBool("run", _run);
            else if (_walk) a.SetBool("walk", _run);
            else
            {
                a.SetBool("walk", false);
                a.SetBool("run", _run);
            }
        }

        protected override void Update()
        {
            if (_tintRevertAt is { Count: > 0 } tints) RevertDueTints(tints);
            if (griping) Grip();
            if (_startFuTm != 0) fukongStep();
            if (corpseGone && !_death) ComeBack();
        }

        // ---- hurt flash and hit tint ----

        public IEnumerator SetShader()
        {
            if (Bodytexture is not null)
            {
                _hurting = true;
                Bodytexture.SetColor(GlowColor, Color.White);
                yield return Wait.Seconds(FlashSeconds);
                Bodytexture?.SetColor(GlowColor, Color.Clear);
                _hurting = false;
                yield break;
            }
            if (body is null) yield break;
            var name = body.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? body.Name[..^"(Clone)".Length] : body.Name;
            var node = body.Transform.Find(name);
            if (node is null && name.Length > 0) node = body.Transform.Find(char.ToUpperInvariant(name[0]) + name[1..]);
            var r = node?.SceneObject.GetComponent<Renderer>() ?? renderer;
            if (r?.Material is not { } m) yield break;
            Bodytexture = m;
            m.SetColor(GlowColor, Color.White);
            yield return Wait.Seconds(FlashSeconds);
            m.SetColor(GlowColor, Color.Clear);
        }

        private void StopGlow()
        {
            Bodytexture?.SetColor(GlowColor, Color.Clear);
            Bodytexture = null;
        }

        public void ChangeProperty(Color color)
        {
            if (renderer is null) return;
            renderer.GetPropertyBlock(atkedProp);
            atkedProp.SetColor(atkedColorId, color);
            renderer.SetPropertyBlock(atkedProp);
        }

        // when each hit's tint turns back, in game time: a fight tints every few frames, and a routine a hit was
        // most of a hit's bytes; dropped when the monster goes inactive, as routines are. The queue comes with the
        // actor's making, whose frame allocates anyway, rather than at its first hit: a kept actor keeps it emptied
        // for its next lives, and a destroyed monster's serves the making of a monster made after it (the thread's
        // spares)
        private Queue<double>? _tintRevertAt = TakeTints();
        [ThreadStatic, ProcessWide("the thread's emptied spares: nothing in them belongs to a session")] private static Stack<Queue<double>>? s_spareTints;
        private const int MostSpareTints = 64;

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (_tintRevertAt is not { } tints) return;
            _tintRevertAt = null;
            tints.Clear();
            s_spareTints ??= new();
            if (s_spareTints.Count < MostSpareTints) s_spareTints.Push(tints);
        }

        // room for the tints of a few hits in a row before the first turns back
        private const int TintsRoom = 4;

        private static Queue<double> TakeTints() => s_spareTints is not null && s_spareTints.TryPop(out var q) ? q : new(TintsRoom);

        /// <summary>Flashes the body's hit colour, then turns it back <see cref="FlashSeconds"/> later.</summary>
        public void AtkedColorChange()
        {
            var c = AtkedColorNum;
            ChangeProperty(new Color(c, c, c, c));
            (_tintRevertAt ??= TakeTints()).Enqueue(Engine.Time.Time + FlashSeconds);
        }

        /// <summary>Hit tints waiting to turn back.</summary>
        public int TintsWaiting => _tintRevertAt?.Count ?? 0;

        private void RevertDueTints(Queue<double> due)
        {
            var now = Engine.Time.Time;
            while (due.Count > 0 && now >= due.Peek() - 1e-6)
            {
                due.Dequeue();
                AtkedColorRevert();
            }
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            _tintRevertAt?.Clear();
        }

        public void AtkedColorRevert() => ChangeProperty(default);

        /// <summary>A hit shown on this monster: the tint, then the hurt reaction.</summary>
        public void PlaySkillHurt(object? data)
        {
            if (data is tq.game.SkillShowData show)
            {
                PlaySkillHurt((int)show.skillId, show.attackerId);
                return;
            }
            if (!EffectCanPlay(null)) return;
            AtkedColorChange();
            hurt = true;
        }

        /// <summary>A skill's hit on this monster: the tint, then the reaction the rows call for.</summary>
        public override void PlaySkillHurt(int skillId, uint attackerId)
        {
            if (!EffectCanPlay(null)) return;
            AtkedColorChange();
            base.PlaySkillHurt(skillId, attackerId);
        }

        public override bool EffectCanPlay(object? data)
        {
            var q = RoleQuality.Current;
            if (!q.isShowSelfEffect) return false;
            if (!pet) return true;
            if (game.DataRepository.Instance.getBossStatus(id) is null) return false;
            if (IsMainPlayersPet) return true;
            return q.isShowOtherEffect;
        }

        // ---- knock-up ----

        public void startFukong()
        {
            if (_startFuTm != 0) return;
            _startFuTm = Math.Max(1, GameMs());
            var p = trans.Position;
            _startPt = p;
            _midPt = p + new Vector3(0, 1, 0);
            _endPt = p + new Vector3(0, 1.5f, 0);
            _topPt = p + new Vector3(0, 2.5f, 0);
            SetPos(_midPt, 0);
            stop = true;
            top = false;
            bodyAnim?.SetBool("luodi", false);
        }

        /// <summary>Moves a monster knocked into the air one step along its flight, landing it at the end.</summary>
        public void fukongStep()
        {
            if (body is null || _startFuTm == 0)
            {
                _startFuTm = body is null ? 0 : _startFuTm;
                return;
            }
            var t = GameMs() - _startFuTm;
            if (t >= _totalTm)
            {
                bodyAnim?.SetBool("luodi", true);
                // straight onto the ground: a ground height of exactly 0 would otherwise leave it hanging
                var land = new Vector3(_endPt.X, 0, _endPt.Z);
                land.Y = terrainMan?.GetHeight(land.X, land.Z) ?? _startPt.Y;
                trans.LocalPosition = land;
                transPos = land;
                _startFuTm = 0;
                _fuHit = false;
                return;
            }
            if (t <= _fuStateTm)
            {
                if (_hurt || _fuHit)
                {
                    stop = false;
                    _hurtTm = t;
                    _fuHit = false;
                }
                if (stop) SetPos(Vector3.Lerp(_midPt, _endPt, t / (float)_fuStateTm), 0);
                else
                {
                    _stopPt = _endPt;
                    var span = _fuStateTm - _hurtTm;
                    SetPos(Vector3.Lerp(_endPt, _topPt, span > 0 ? (t - _hurtTm) / (float)span : 1), 0);
                }
                return;
            }
            if (t <= _stopTm)
            {
                if (!top) bodyAnim?.SetBool("fukong", false);
                if (stop) top = true;
                return;
            }
            if (!top) bodyAnim?.SetBool("fukong", false);
            var fall = Vector3.Lerp(stop ? _endPt : _topPt, _startPt, (t - _stopTm) / 200f);
            trans.LocalPosition = fall;
            transPos = fall;
            top = true;
        }

        // ---- pull ----

        public void Grip()
        {
            if (!griping) return;
            var dt = Engine.Time.DeltaTime;
            if (gripTime <= gripHoldTime)
            {
                if (gripTime <= gripTotalTime) trans.Position += gripVecNormal * gripSpeed * dt;
            }
            else if (gripTime - gripHoldTime <= gripPushTime) trans.Position -= gripVecNormal * gripPushSpeed * dt;
            else
            {
                griping = false;
                trans.Position = gripPos;
            }
            gripTime += dt;
        }

        // ---- skills ----

        /// <summary>Plays the attack of that slot on the body's animator.</summary>
        public override void PlaySkill(int idx, Realm.Engine.Scene.SceneObject? fx)
        {
            if (bodyAnim is null) return;
            curIdx = idx;
            bodyAnim.SetInteger("attackType", idx);
            bodyAnim.SetTrigger("attack");
        }

        /// <summary>Plays an attack of the given animator slot as a skill show ends here for monsters.</summary>
        public void PlaySkillAnim(int skillPos)
        {
            if (bodyAnim is null || !bodyAnim.SceneObject.ActiveInHierarchy) return;
            _ready = false;
            updateStatus();
            _attacking = true;
            _run = _ready = _hurt = false;
            updateStatus();
            if (bodyAnim.HasState(0, "ready")) bodyAnim.Play("ready", 0);
            bodyAnim.SetBool("attack", true);
            bodyAnim.SetInteger("attackType", skillPos);
        }

        /// <summary>An attack state was entered: the skill's effect after its fly delay, its self effect at once.</summary>
        public void onEnterSkill(int index, int subIndex)
        {
            var skill = GetSkillIdBySkillPos(bodyAnim?.GetInteger("attackType") ?? 0);
            if (ClientRuntime.Current.Tables.SkillShow(skill) is not { } row) return;
            StartRoutine(PlayFxAfter(Math.Max(0, row.flyDelayTm) / 1000f));
            if (!string.IsNullOrEmpty(row.selfEffectId) && row.selfEffectId != "0") PlaySpecialEffect(id, skill);
        }

        private System.Collections.IEnumerator PlayFxAfter(float seconds)
        {
            yield return Realm.Engine.Routines.Wait.Seconds(seconds);
            OnPlayFx();
        }

        /// <summary>The effect of the skill in the animator's current attack slot.</summary>
        public void OnPlayFx()
        {
            if (bodyAnim is { } a && !disposed) PlaySkillEffect(GetSkillIdBySkillPos(a.GetInteger("attackType")), false);
        }

        public void OnPlayFx(string? skillID) => OnPlayFx();

        /// <summary>Plays the effect of the skill in the animator's current attack slot.</summary>
        public void onShowBossSkill(int skillId) => OnPlayFx();

        /// <summary>The clip shakes the main camera with the named shake.</summary>
        public void OnShake(string? param)
        {
            camShake ??= MainCamShake();
            camShake?.Shake(param);
        }

        /// <summary>Places a hit effect at the body's hit point.</summary>
        public override void BindHitSkillFx(Realm.Engine.Scene.SceneObject? fx)
        {
            if (fx is null) return;
            var anchor = roleData?.hitBind ?? body?.Transform ?? trans;
            fx.Transform.LocalPosition = anchor.Position;
            fx.Transform.LocalScale = Vector3.One;
            fx.Transform.LocalRotation = Quaternion.Identity;
        }

        /// <summary>The death effect at the monster's feet, for its configured time.</summary>
        public void LoadDeathEffect()
        {
            if (deatheffectid.Length == 0) return;
            PlayPosEffect(id, deatheffectid, deatheffectTime);
            LeaveAfterDeathEffect();
        }

        // ---- opening camera ----

        public static readonly Vector3 KaiChangBossPos = new(40.97299f, 22, -152.36903f);
        public static readonly Vector3 KaiChangCameraPos = new(80, 27, -150);
        public static readonly Vector3 KaiChangCameraEuler = new(12, -90, 0);

        /// <summary>Plays the boss's opening: the camera moves to it, then back after a few seconds.</summary>
        public void KaiChangCamera() => StartRoutine(KaiChang());

        private IEnumerator KaiChang()
        {
            yield return Wait.Seconds(0.8f);
            ChangeCameraPos();
            yield return Wait.Seconds(4f);
            RecoverCamera();
        }

        /// <summary>Puts the boss at its opening place and moves the camera to face it, shaking.</summary>
        public void ChangeCameraPos()
        {
            trans.LocalPosition = KaiChangBossPos;
            RoleCamera.Current.PlayCamAni(KaiChangCameraPos, KaiChangCameraEuler, 0.01f);
            StartRoutine(ShakeTicks());
        }

        private IEnumerator ShakeTicks()
        {
            while (true)
            {
                if (ShakeTimer()) yield break;
                yield return Wait.Seconds(0.1f);
            }
        }

        /// <summary>One tick of the entrance count-down; true when the entrance shake started.</summary>
        public bool ShakeTimer()
        {
            var done = _ShakeTime >= 21;
            if (done) RoleCamera.Current.StartShakeKaiChangBoss(0.5f, 1);
            _ShakeTime++;
            return done;
        }

        public void RecoverCamera() => RoleCamera.Current.PlayCamRecoverAni(0.01f);
    }
}
