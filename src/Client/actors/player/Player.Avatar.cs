using System.Globalization;
using System.Numerics;
using System.Text;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;
using tq.scene.model;
using tq.util;

namespace tq.scene.view
{
    /// <summary>Where bind roots, dress items, mounts and shadows come from: the scene pool in the client.</summary>
    public interface IPlayerModelPool
    {
        double Spawn(string bundle, string asset, SceneObjectPool.OnSpawned cb);
        void RemoveSpawn(double id);
        void Despawn(SceneObject? obj);
    }

    /// <summary>The avatar road of the player: dress description, bind root, part loads, merge, items and release.</summary>
    public partial class Player
    {
        public const string LoadRootOverEvent = "LOAD_PLAYER_AVATAR_ROOT_OVER";
        public const string CombineOverEvent = "PLAYER_COMBINE_OVER";
        public const string DisposeSceneObjectEvent = "dispose.scene.object";
        public const string SkillSoundEvent = "ONPOOL_ROLE_SKILL_SOUND";
        public const string ShadowBundle = "model/shadow" + AssetBundle.Suffix;
        public const double DressCheckDelayMs = 100;
        /// <summary>Suffix of a combination that stands in a placeholder for a part that could not be worn.</summary>
        public const string PlaceholderKeySuffix = "~placeholder";

        private static IPlayerModelPool? s_pool;

        /// <summary>The pool the players take their models from (the scene pool unless a test or preview sets one).</summary>
        public static IPlayerModelPool ModelPool { get => s_pool ??= new ScenePool(); set => s_pool = value; }

        [StaticReset("tq.scene.view.Player.ResetPool")]
        public static void ResetPool()
        {
            s_pool = null;
            rolePos = Vector3.Zero;
        }

        public static Vector3 rolePos;

        public Transform? hideRoot;
        public string weaponId1 = "", weaponId2 = "", wingid = "", bodymat = "", cuilianid = "", horseid = "", fabaoid = "", guardid = "",
            trainDragonId = "", followNPCId = "";
        /// <summary>The model names of the worn avatar parts (body, head, hair, face, hands, legs, feet, wing, major and minor) and of the skeleton they bind to (AvatarBindRootName).</summary>
        public string AvatarBodyModelName = "", AvatarHeadModelName = "", AvatarHairModelName = "", AvatarFaceModelName = "",
            AvatarHandModelName = "", AvatarLegModelName = "", AvatarFootModelName = "", AvatarWingModelName = "",
            AvatarMajorModelName = "", AvatarMinorModelName = "", AvatarBindRootName = "";
        public SceneObject? AvatarMajorModel, AvatarMinorModel, AvatarWingModel;
        /// <summary>The key of the worn combination of parts (its combined mesh is cached under it).</summary>
        public string? dressCombineKey = "";
        public string unloadDressCombineKey = "";
        /// <summary>The id of the other player in a double ride.</summary>
        public uint mutiPlayerID;
        /// <summary>The career's bind-root model (the default-dress row's).</summary>
        public string? defaultBindRoot;
        /// <summary>Whether the player stands for a boss, is a picture model for the interface rather than a scene actor, and is in the scene.</summary>
        public bool isBoss, isRenderPlayer, isInScene;
        /// <summary>The player's loaded models: body, weapons, treasure, guard, wing, xp camera, refining effect, following NPC and shadow.</summary>
        public SceneObject? body, weapon1, weapon2, fabao, guard, wing, xpCam, cuilianEffect, followNPC, shadow;
        public RoleData? roleData;
        public Transform? weapon1BindTrans, weapon2BindTrans, xpBindTrans;
        public bool isCorpse, mOverRender, changeBody;
        public PlayerAvatarData? curAvatarData;
        public double bindRootModelCbId = -1, majorModelCbId = -1, minorModelCbId = -1, wingModelCbId = -1, DelayLoadBindRootIndex = -1,
            changeModelCbId = -1, shadowCbId = -1;
        public int currentLoadPartNum;
        public readonly List<RolePartDressLoadVO> dressPartMeshs = new();
        public bool isFirstLoadAllAvatar = true;
        public bool _isShapeShift;
        public string ShapeShiftModelName = "";
        /// <summary>Part codes the worn combination shows by placeholder (a part that failed, was damaged or does not fit).</summary>
        public readonly SortedSet<int> placeholderParts = new();

        /// <summary>Whether the first assembly of the avatar is still to finish (true until every part has loaded once).</summary>
        public bool AvatarReadyOver => isFirstLoadAllAvatar;

        /// <summary>The bind points and skills of the loaded body, or nil before it loads.</summary>
        public override RoleData? getRoleData() => roleData;

        // ---- entry points ----

        /// <summary>Applies a map-user record: the dress, the career and the state bits that touch the model.</summary>
        public void updatePlayerModel(ProtoCmd.t_MapUserData? data, byte[]? state = null, int hideModel = 0)
        {
            if (data?.parentfield is not { } u) return;
            state ??= data.state;
            bool Bit(int n) => UState(state, n);
            // shape-shifted by the record: only the shift model shows
            if (u.modelId != 0)
            {
                if (DressTables.Current.NpcModel(u.modelId) is { Length: > 0 } shift)
                {
                    changePlayerModel(shift);
                    return;
                }
            }
            else if (_isShapeShift) EndShapeShift();
            ApplyDoubleRide(data, state);
            mutiPlayerID = u.mutiRiderId;
            if (!show) return;
            var desc = new PlayerAvatarData();
            defaultBindRoot ??= DressTables.Current.BindRoot((int)u.type);
            dragonStatus = Bit(StateDragon);
            dragonLevel = (int)u.curDragonGrade;
            _meditateState = Bit(91);
            _isFly = u.dressData is { wingID: not 0 } dress && DressTables.Current.Dress(dress.wingID) is { IsFly: true };
            ApplyDragon(u);
            if (Bit(StateCart))
            {
                // escorting a cart: the cart is shown, not the rider's own things
                if (u.sculpt is { dwHorseID: not 0 } sculpt && DressTables.Current.NpcModel(sculpt.dwHorseID) is not null)
                {
                    _horseBody = cuilianEffect = fabao = weapon1 = weapon2 = null;
                }
                return;
            }
            desc.SetAvatarData(u.dressData);
            desc.bodyBId = desc.wingBModelId = "";
            onZuoqi = false;
            _m_ride = false;
            occupy = (int)u.type;
            ApplyMount(data, state, hideModel, desc);
            desc.fulingid = 1;
            updatePlayerModel(desc);
            SetFlag(ref _frozen, Bit(17));
            SetFlag(ref _waiting, Bit(86));
            SetFlag(ref _sleep, Bit(19));
            SetFlag(ref _dizzy, Bit(71));
            SetFlag(ref _tied, Bit(93));
            onZuoqi = _doubleRideState != 0 || Bit(StateRiding);
            _ride = onZuoqi;
            death = Bit(0);
            swim = Bit(73);
            dazuo = Bit(75);
            chuangong = Bit(78) ? 1 : Bit(79) ? 2 : 0;
            chuangongBefore = Bit(76) ? 1 : Bit(77) ? 2 : 0;
            _walk = false;
            _hurt = false;
            updateStatus();
        }

        /// <summary>The dragon form by the record: its grade's model and riding type, asked for while not seated on it.</summary>
        private void ApplyDragon(ProtoCmd.t_UserData u)
        {
            if (!dragonStatus)
            {
                updateDragonModelAgain = false;
                if (_onDragonStatus) setDragon("", null);
                return;
            }
            if (DressTables.Current.DragonGrade(u.curDragonGrade) is { } grade)
            {
                trainDragonId = grade.RideModel;
                _horseType = grade.RideType;
            }
            else trainDragonId = DefaultDragon;
            if (_onDragonStatus) return;
            DeSpawnDragon();
            UpdateRideDragonModel();
        }

        private void SetFlag(ref bool flag, bool value)
        {
            if (flag == value) return;
            flag = value;
            updateStatus();
        }

        /// <summary>A model built from a model-data record (the scene loader's players and interface models).</summary>
        public void updatePlayerModel(IPlayerModelData2 data)
        {
            var desc = new PlayerAvatarData();
            desc.InitRenderPlayerData(data);
            defaultBindRoot = DressTables.Current.BindRoot((int)data.GetCareerID());
            updatePlayerModel(desc);
        }

        public void updatePlayerModel(PlayerAvatarData data)
        {
            curAvatarData = data;
            UpdateRideModel();
            CheckUpdateDress();
            if (_frozen) { _frozen = false; updateStatus(); }
            if (_waiting) { _waiting = false; updateStatus(); }
            _death = false;
            _walk = _hurt = false;
            updateStatus();
        }

        // ---- dress check ----

        /// <summary>Every description restarts one count-down, so a burst of updates costs one check with the last.</summary>
        private void CheckUpdateDress()
        {
            ClearDelayTime();
            DelayLoadBindRootIndex = AvatarManager.GetInstance().Clock.After(DressCheckDelayMs, DelayLoadBindRoot);
        }

        private void ClearDelayTime()
        {
            if (DelayLoadBindRootIndex < 0) return;
            AvatarManager.GetInstance().Clock.Cancel(DelayLoadBindRootIndex);
            DelayLoadBindRootIndex = -1;
        }

        private void DelayLoadBindRoot()
        {
            DelayLoadBindRootIndex = -1;
            if (disposed) return;
            if (body.IsAlive())
            {
                CheckDressAndRootInit();
                return;
            }
            if (string.IsNullOrEmpty(defaultBindRoot))
            {
                LoggerHelper.Error("player " + id + ": career " + occupy + " has no skeleton model; the player shows no body");
                return;
            }
            if (string.Equals(AvatarBindRootName, defaultBindRoot, StringComparison.Ordinal) && bindRootModelCbId >= 0) return;
            AvatarBindRootName = defaultBindRoot;
            CancelSpawn(ref bindRootModelCbId);
            bindRootModelCbId = ModelPool.Spawn(BundleOf(defaultBindRoot), defaultBindRoot, OnLoadBindRootOver);
        }

        public static string BundleOf(string model) => ("model/" + model + AssetBundle.Suffix).ToLowerInvariant();

        private void OnLoadBindRootOver(SceneObject? obj, object?[]? param)
        {
            bindRootModelCbId = -1;
            if (obj is null) return;
            if (disposed || !this.IsAlive())
            {
                ModelPool.Despawn(obj);
                return;
            }
            TakeBody(obj);
            // a rider whose mount came first sits on it at once
            if (onZuoqi && _horseBody.IsAlive()) riderHorse(_horseBody!, obj.Transform, 0);
            else if (_onDragonStatus && _dragonBody.IsAlive()) rideDragon(_dragonBody, obj.Transform, 0);
            EventDispatcher.DispatchEvent(LoadRootOverEvent, [id]);
            WearPlaceholderUntilDressed();
            CheckDressAndRootInit();
            BindRelays(obj, full: true);
            AfterBody();
        }

        private void TakeBody(SceneObject obj)
        {
            body = obj;
            obj.Transform.SetParent(trans, false);
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.LocalRotation = BodyTurn;
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.SetActive(true);
            bodyAnim = obj.GetComponentInChildren<Animator>(true);
            if (bodyAnim is not null)
            {
                bodyAnim.Enabled = true;
                bodyAnim.ApplyRootMotion = true;
                // off screen its states and events go on every few frames; its bones wait until it is seen
                (bodyAnim.CullingMode, bodyAnim.CulledUpdateInterval) = (AnimatorCullingMode.CullUpdateTransforms, 4);
            }
            roleData = RoleBinds.Of(obj, inChildren: true);
        }

        protected virtual void BindRelays(SceneObject obj, bool full)
        {
            BindClipHandlers(CreateRoleCtrl(obj), full);
        }

        private void AfterBody()
        {
            onDelayAddObj();
            ResetBind();
            bodyHight = 2;
            setLayer(_layer);
            ReapplyShow();
            if (isRenderPlayer || shadow.IsAlive()) return;
            RemoveShadowCb();
            shadowCbId = ModelPool.Spawn(ShadowBundle, "shadow", onloadShadow);
        }

        /// <summary>Reads the bind points of the body again.</summary>
        public void ResetBind()
        {
            if (roleData is null) return;
            weapon1BindTrans = roleData.weapon1Bind;
            weapon2BindTrans = roleData.weapon2Bind;
            xpBindTrans = roleData.xpBind;
            hitBind = roleData.hitBind;
            flyingBind = roleData.flyingBind;
        }

        /// <summary>The first assembly shows the placeholder on the skeleton while the parts are on their way.</summary>
        private void WearPlaceholderUntilDressed()
        {
            if (!isFirstLoadAllAvatar || body is null) return;
            var smr = body.GetComponent<SkinnedMeshRenderer>() ?? body.AddComponent<SkinnedMeshRenderer>();
            if (smr.SharedMesh is not null) return;
            var p = AvatarPlaceholder.Part(body.Engine);
            smr.SharedMesh = p.SharedMesh;
            smr.Material = p.Material;
            smr.Enabled = true;
            smr.BindBones(body.Transform);
            Engine.Destroy(p.SceneObject);
        }

        /// <summary>Builds the sorted part list and its key; requests the parts unless the body already wears that key.</summary>
        public void CheckDressAndRootInit()
        {
            UnloadObjects();
            if (curAvatarData?.AvatarInfoDic is { } dic)
                foreach (var (part, vo) in dic)
                {
                    if (vo.resID == 0) continue;
                    if (vo.resName is null)
                    {
                        LoggerHelper.Warning("player " + id + ": dress id " + vo.resID + " of part " + part + " is unknown; the part shows by placeholder", false);
                        dressPartMeshs.Add(new RolePartDressLoadVO { resID = vo.resID, part = part, loadIndex = -2 });
                        continue;
                    }
                    dressPartMeshs.Add(new RolePartDressLoadVO { resID = vo.resID, part = vo.part });
                }
            if (!isFirstLoadAllAvatar)
            {
                CheckMajorMinorDress();
                UpdateRideModel();
            }
            dressPartMeshs.Sort((a, b) => a.part < b.part ? -1 : 1);
            var key = CombineKey(dressPartMeshs);
            if (string.Equals(key, dressCombineKey, StringComparison.Ordinal) || dressPartMeshs.Count == 0)
            {
                dressPartMeshs.Clear();
                return;
            }
            if (!string.IsNullOrEmpty(dressCombineKey)) unloadDressCombineKey = dressCombineKey;
            dressCombineKey = key;
            placeholderParts.Clear();
            var avatars = AvatarManager.GetInstance();
            // the list may be dropped by a completion inside the loop (a newer check), so it is walked by a copy
            var entries = dressPartMeshs.ToArray();
            for (var i = 0; i < entries.Length; i++)
            {
                if (!ReferenceEquals(dressPartMeshs.ElementAtOrDefault(i), entries[i])) return;
                if (entries[i].loadIndex == -2)
                {
                    LoadOnePartDressOver(null, i);
                    continue;
                }
                var ticket = avatars.LoadObject(entries[i].resName!, LoadOnePartDressOver, i);
                if (dressPartMeshs.Count > 0 && ReferenceEquals(dressPartMeshs.ElementAtOrDefault(i), entries[i]) && entries[i].mesh is null)
                    entries[i].loadIndex = ticket;
            }
        }

        /// <summary>Dress ids of the merged parts by ascending part code, joined by "_" (unknown ids count too).</summary>
        public static string CombineKey(IEnumerable<RolePartDressLoadVO> sorted)
        {
            var sb = new StringBuilder();
            foreach (var p in sorted)
            {
                if (sb.Length > 0) sb.Append('_');
                sb.Append(p.resID.ToString(CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }

        /// <summary>Drops pending part loads: their completions never come, so no late part lands on a newer combination.</summary>
        private void UnloadObjects()
        {
            if (dressPartMeshs.Count == 0) return;
            var avatars = AvatarManager.GetInstance();
            foreach (var p in dressPartMeshs)
                if (p.loadIndex >= 0) avatars.UnloadObject(p.loadIndex);
            currentLoadPartNum = 0;
            dressPartMeshs.Clear();
            dressCombineKey = "";
        }

        private void LoadOnePartDressOver(SceneObject? obj, double index)
        {
            var i = (int)index;
            if (disposed || (uint)i >= (uint)dressPartMeshs.Count) return;
            var entry = dressPartMeshs[i];
            entry.loadIndex = -1;
            currentLoadPartNum += 1;
            var smr = obj?.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (smr is null && entry.resName is not null)
                LoggerHelper.Error("player " + id + ": part " + entry.part + " (" + entry.resName + ") did not arrive; it shows by placeholder");
            else if (smr?.SharedMesh is { } m && body is not null && MissingBone(m) is { } bone)
            {
                LoggerHelper.Error("player " + id + ": part " + entry.part + " (" + entry.resName + ") uses bone \"" + bone
                    + "\" the skeleton " + AvatarBindRootName + " lacks; it shows by placeholder");
                smr = null;
            }
            if (smr is null)
            {
                smr = AvatarPlaceholder.Part(Engine);
                placeholderParts.Add(entry.part);
            }
            entry.mesh = smr;
            entry.partVO.smr = smr;
            if (currentLoadPartNum < dressPartMeshs.Count) return;

            var key = dressCombineKey ?? "";
            if (placeholderParts.Count > 0) key += PlaceholderKeySuffix;
            if (!string.IsNullOrEmpty(unloadDressCombineKey) && !string.Equals(unloadDressCombineKey, key, StringComparison.Ordinal))
            {
                AvatarManager.GetInstance().AddBindRootCombineCache(AvatarBindRootName, WornKey, body, true, !isRenderPlayer);
                unloadDressCombineKey = "";
            }
            else if (isFirstLoadAllAvatar && body?.GetComponent<SkinnedMeshRenderer>() is { } ph && AvatarPlaceholder.IsPlaceholder(ph.SharedMesh))
                ph.SharedMesh = null;
            // a combination with a placeholder is kept under its own key, so that the real one is tried again next time
            dressCombineKey = key;
            WornKey = key;
            LoadDressPartAllOver();
        }

        /// <summary>Every part is in: the merge, the first assembly's items and mount, the published part names.</summary>
        private void LoadDressPartAllOver()
        {
            AvatarManager.GetInstance().CombineObject(body, dressPartMeshs, AvatarBindRootName, dressCombineKey ?? "", isSelf && !isRenderPlayer, !isRenderPlayer);
            foreach (var e in dressPartMeshs)
                if (e.mesh is { } m && AvatarPlaceholder.IsPlaceholder(m.SharedMesh)) Engine.Destroy(m.SceneObject);
            var first = isFirstLoadAllAvatar;
            EventDispatcher.DispatchEvent(CombineOverEvent, [id, first]);
            if (first)
            {
                isFirstLoadAllAvatar = false;
                CheckMajorMinorDress();
                UpdateRideModel();
                if (updateDragonModelAgain)
                {
                    updateDragonModelAgain = false;
                    UpdateRideDragonModel();
                }
            }
            string Name(int code) => curAvatarData?.AvatarInfoDic?.GetValueOrDefault(code)?.resName ?? "";
            AvatarBodyModelName = Name(4);
            AvatarFaceModelName = Name(3);
            AvatarFootModelName = Name(7);
            AvatarHairModelName = Name(2);
            AvatarHandModelName = Name(5);
            AvatarHeadModelName = Name(1);
            AvatarLegModelName = Name(6);
            dressPartMeshs.Clear();
            currentLoadPartNum = 0;
        }

        /// <summary>The key of the mesh the body wears now (with the placeholder suffix when it has one).</summary>
        public string WornKey { get; private set; } = "";

        private string? MissingBone(SkinnedMesh m)
        {
            var root = body!.GetComponent<AvatarModelRootVO>() ?? body.AddComponent<AvatarModelRootVO>();
            foreach (var b in m.BoneNames)
                if (root.GetBone(b) is null) return b;
            return null;
        }

        // ---- major, minor and wing items ----

        private void CheckMajorMinorDress()
        {
            if (curAvatarData is null) return;
            Item(curAvatarData.AvatarMajorName, ref AvatarMajorModelName, ref AvatarMajorModel, ref majorModelCbId, OnLoadMajorModelOver);
            Item(curAvatarData.AvatarMinorName, ref AvatarMinorModelName, ref AvatarMinorModel, ref minorModelCbId, OnLoadMinorModelOver);
            Item(curAvatarData.AvatarWingName, ref AvatarWingModelName, ref AvatarWingModel, ref wingModelCbId, OnLoadWingModelOver);
        }

        private void Item(string wanted, ref string shown, ref SceneObject? model, ref double cb, SceneObjectPool.OnSpawned arrived)
        {
            if (string.Equals(wanted, shown, StringComparison.Ordinal)) return;
            CancelSpawn(ref cb);
            if (model is not null)
            {
                RemoveModelNodeEffect(model);
                ModelPool.Despawn(model);
                model = null;
            }
            shown = "";
            if (wanted.Length == 0) return;
            shown = wanted;
            cb = ModelPool.Spawn(BundleOf(wanted), wanted, arrived);
        }

        public void OnLoadMajorModelOver(SceneObject? obj, object?[]? param) => OnLoadItemOver(obj, param, 0);

        public void OnLoadMinorModelOver(SceneObject? obj, object?[]? param) => OnLoadItemOver(obj, param, 1);

        public void OnLoadWingModelOver(SceneObject? obj, object?[]? param) => OnLoadItemOver(obj, param, 2);

        private void OnLoadItemOver(SceneObject? obj, object?[]? param, int which)
        {
            if (which == 0) majorModelCbId = -1; else if (which == 1) minorModelCbId = -1; else wingModelCbId = -1;
            if (obj is null) return;
            var asset = RequestedAsset(param) ?? "";
            var shown = which switch { 0 => AvatarMajorModelName, 1 => AvatarMinorModelName, _ => AvatarWingModelName };
            if (disposed || body is null || !string.Equals(asset, shown, StringComparison.Ordinal)
                || which == 2 && curAvatarData?.AvatarWingConfig is null)
            {
                ModelPool.Despawn(obj);
                return;
            }
            var bind = which switch
            {
                0 => roleData?.weapon1Bind,
                1 => roleData?.weapon2Bind,
                _ => roleData?.GetWingBind(curAvatarData!.AvatarWingConfig!.Bind),
            } ?? body.Transform;
            if (bind != body.Transform && bind.ChildCount > 0) ModelPool.Despawn(bind.GetChild(0).SceneObject);
            if (which == 0) AvatarMajorModel = obj; else if (which == 1) AvatarMinorModel = obj; else AvatarWingModel = obj;
            obj.Transform.SetParent(bind, false);
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.SetActive(true);
            LayerUtil.SetLayer(obj, _layer);
            obj.GetComponent<scene.ctrl.ModelNodeCtrl>()?.LoadNodeEffect(asset);
        }

        // ---- release and teardown ----

        /// <summary>Gives the worn mesh back to the cache and returns every dress model; the root name is kept.</summary>
        public void RemoveDressRes()
        {
            ClearDelayTime();
            AvatarManager.GetInstance().AddBindRootCombineCache(AvatarBindRootName, WornKey, body, true, !isRenderPlayer);
            WornKey = "";
            UnloadObjects();
            CancelSpawn(ref bindRootModelCbId);
            foreach (var m in new[] { AvatarMajorModel, AvatarMinorModel, AvatarWingModel })
            {
                if (m is null) continue;
                RemoveModelNodeEffect(m);
                ModelPool.Despawn(m);
            }
            AvatarMajorModel = AvatarMinorModel = AvatarWingModel = null;
            if (body is not null)
            {
                RemoveRoleTypeCtrl(body);
                ModelPool.Despawn(body);
                body = null;
                bodyAnim = null;
            }
            CancelSpawn(ref majorModelCbId);
            CancelSpawn(ref minorModelCbId);
            CancelSpawn(ref wingModelCbId);
            dressCombineKey = null;
            unloadDressCombineKey = "";
            isFirstLoadAllAvatar = true;
            AvatarMajorModelName = AvatarMinorModelName = AvatarWingModelName = "";
        }

        /// <summary>Shows the player as another model until a record without one ends the shift.</summary>
        public void changePlayerModel(string modelName)
        {
            _isShapeShift = true;
            if (string.Equals(ShapeShiftModelName, modelName, StringComparison.Ordinal)) return;
            RemoveDressRes();
            RemoveChangeModelCb();
            ShapeShiftModelName = modelName;
            changeModelCbId = ModelPool.Spawn(BundleOf(modelName), modelName, OnLoadBindRootOver_changeModel);
        }

        /// <summary>The shift model is the body: the dress road's set-up without its dress check, its attack and end events unbound.</summary>
        public void OnLoadBindRootOver_changeModel(SceneObject? obj, object?[]? param)
        {
            changeModelCbId = -1;
            if (obj is null) return;
            if (disposed) { ModelPool.Despawn(obj); return; }
            TakeBody(obj);
            BindRelays(obj, full: false);
            AfterBody();
        }

        public void EndShapeShift()
        {
            if (!_isShapeShift) return;
            RemoveDressRes();
            AvatarBindRootName = "";
            ShapeShiftModelName = "";
            _isShapeShift = false;
        }

        /// <summary>Gives back the player's parts, mount, effects and shadow, and stops its moves, before it goes.</summary>
        public override void toDestroy()
        {
            EventDispatcher.DispatchEvent(SkillSoundEvent, [Skill3dSound]);
            RemoveRoleCtrlCallBack();
            RemoveDressRes();
            base.toDestroy();
            RemovePartRequests();
            RemoveParts(false);
            RemoveDragonCb();
            RemoveChangeModelCb();
            StopMoves();
            StopNodeEffectRefresh();
            ClearPassiveRideStateDelay();
            RemoveArrowCb();
            RemoveArrowGuide();
            RemoveCompanions();
            EventDispatcher.DispatchEvent(DisposeSceneObjectEvent, [id]);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            ReleaseShowRes();
            RemoveModelLoadListener();
            StopAwaitingCompanions();
            StopNodeEffectRefresh();
            RemoveRoleCtrlCallBack();
            RemoveDelayUpdateStatus();
            ClearDelayTime();
        }

        private static void CancelSpawn(ref double request)
        {
            if (request < 0) return;
            ModelPool.RemoveSpawn(request);
            request = -1;
        }

        // ---- show and shadow ----

        /// <summary>Whether the player is shown, with body, mount and shadow (a double ride with the main player stays in sight).</summary>
        public override bool show
        {
            // a boss shown as a player that the registry does not hold as its boss is always drawn
            get => isBoss && Registry?.getBoss(id) is not Player || base.show;
            set
            {
                base.show = value;
                if (value)
                {
                    if (body.IsAlive())
                    {
                        body!.SetActive(true);
                        // a mount parked while its rider fights stays out of sight
                        if (_horseBody.IsAlive() && _horseBody!.Transform.Parent == trans) _horseBody.SetActive(true);
                    }
                    else if (curAvatarData is null && game.DataRepository.Instance.getUser(id)?.mapData is { } md) updatePlayerModel(md);
                    EventDispatcher.DispatchEvent(SceneEventType.SHOW_PLAYER_PET, [id]);
                    if (!isRenderPlayer && body.IsAlive())
                    {
                        if (!shadow.IsAlive())
                        {
                            RemoveShadowCb();
                            shadowCbId = ModelPool.Spawn(ShadowBundle, "shadow", onloadShadow);
                        }
                        else onloadShadow(shadow, null);
                    }
                    updateStatus();
                    return;
                }
                // a double ride with the main player in it stays in sight
                if (_doubleRideState != 0 && (isSelf || _InviteePlayer is { isSelf: true })) return;
                if (body.IsAlive()) body!.SetActive(false);
                if (_horseBody.IsAlive()) _horseBody!.SetActive(false);
                RemoveShadowCb();
                if (shadow is not null) ModelPool.Despawn(shadow);
                shadow = null;
                EventDispatcher.DispatchEvent(SceneEventType.HIDE_PLAYER_PET, [id]);
            }
        }

        public void onloadShadow(SceneObject? obj, object?[]? param)
        {
            shadowCbId = -1;
            if (obj is null) return;
            if (disposed) { ModelPool.Despawn(obj); return; }
            shadow = obj;
            addShadowBind(obj.Transform, _layer);
            CheckShowShadow();
        }

        /// <summary>Shows or hides the body and the mount.</summary>
        public override void ShowModel(bool value)
        {
            if (_horseBody.IsAlive()) _horseBody!.SetActive(value);
            if (body.IsAlive()) body!.SetActive(value);
            if (value) ResetBind();
        }

        private sealed class ScenePool : IPlayerModelPool
        {
            public double Spawn(string bundle, string asset, SceneObjectPool.OnSpawned cb) => SceneObjectPool.Instance.Spawn(bundle, asset, cb);
            public void RemoveSpawn(double id) => SceneObjectPool.Instance.RemoveSpawn(id);
            public void Despawn(SceneObject? obj) => SceneObjectPool.Instance.Despawn(obj);
        }
    }

    /// <summary>The grey stand-in worn for a part that has not arrived or cannot be worn: a body-sized block, unskinned.</summary>
    public static class AvatarPlaceholder
    {
        public const string BoneName = "__placeholder";

        [ProcessWide("an immutable mesh shared by every placeholder")]
        private static readonly SkinnedMesh s_mesh = Build();

        public static bool IsPlaceholder(SkinnedMesh? m) => ReferenceEquals(m, s_mesh);

        /// <summary>A renderer wearing the placeholder, on an inactive holder object.</summary>
        public static SkinnedMeshRenderer Part(Realm.Engine.Engine engine)
        {
            var o = new SceneObject(engine, "placeholder");
            o.SetActive(false);
            var smr = o.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = s_mesh;
            smr.Material = new Material("placeholder", UCombineSkinnedMgr.Shader) { MainTexture = Grey() };
            return smr;
        }

        private static Texture2D Grey()
        {
            var px = new byte[4 * 4 * 4];
            for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (150, 150, 158, 255);
            return new Texture2D("placeholder", 4, 4, px);
        }

        private static SkinnedMesh Build()
        {
            var (x, y0, y1, z) = (0.22f, 0.1f, 1.7f, 0.14f);
            var v = new Vector3[]
            {
                new(-x, y0, -z), new(x, y0, -z), new(x, y1, -z), new(-x, y1, -z),
                new(-x, y0, z), new(x, y0, z), new(x, y1, z), new(-x, y1, z),
            };
            int[] t = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
            var mesh = new Mesh("placeholder") { Vertices = v, Uv = v.Select(_ => new Vector2(0.5f, 0.5f)).ToArray(), Triangles = t };
            mesh.MarkChanged();
            return new SkinnedMesh(mesh, v.Select(_ => BoneWeight4.Single(0)).ToArray(), [BoneName], [Matrix4x4.Identity]);
        }
    }
}
