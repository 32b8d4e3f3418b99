using Config2;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game;
using tq.scene.view;

namespace tq.view
{
    /// <summary>
    /// Makes the scene objects of actors and static models: one object with one actor component each, handed back to
    /// the caller (who registers it); the models load asynchronously through the actor itself.
    /// </summary>
    public sealed class GameNodeLoader
    {
        public const string PetJueXing = "pet.juexing";

        private static GameNodeLoader? _instance;
        private static manager.TestFxManager? _fxMan;
        /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
        public int wingID;

        /// <summary>The engine the objects are made in; the runtime's by default.</summary>
        public Func<Realm.Engine.Engine> Engine = () => ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current
            ?? throw new InvalidOperationException("the node loader needs an engine");

        /// <summary>The one actor maker, made on first use.</summary>
        public static GameNodeLoader instance => _instance ??= new GameNodeLoader();

        public static manager.TestFxManager? fxManager
        {
            get => _fxMan ??= new manager.TestFxManager();
            set
            {
                if (value == null) _fxMan?.clearALl();
                _fxMan = value;
            }
        }

        /// <summary>Clears the effect manager and forgets the maker; the next use makes them anew.</summary>
        [StaticReset("tq.view.GameNodeLoader.Dispose")]
        public static void Dispose()
        {
            _fxMan?.clearALl();
            _fxMan = null;
            _instance = null;
        }

        /// <summary>The login screen's door effect, once loaded.</summary>
        public SceneObject? mLogionView;
        private bool _loadfinish;

        /// <summary>Whether the login screen's door effect is in place.</summary>
        public bool LoadDengLuEffectFinish => _loadfinish;

        /// <summary>The door effect's load callback: the effect goes under the transform of the first parameter.</summary>
        public void onLoadLogin(object? obj, object?[]? param)
        {
            if (obj is not SceneObject go || !go.IsAlive())
            {
                tq.util.LoggerHelper.Error("login door effect: the load gave no scene object", false);
                return;
            }
            if (param is not { Length: > 0 } || param[0] is not Transform { } parent || !parent.IsAlive())
            {
                tq.util.LoggerHelper.Error("login door effect: no transform to put it under", false);
                return;
            }
            mLogionView = go;
            tq.util.GameObjectUtil.ChangeLayers(go, LoginDoorLayer);
            go.Name = "denglu_e";
            go.Transform.SetParent(parent, false);
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            _loadfinish = true;
        }

        public const int LoginDoorLayer = 18;

        /// <summary>Opens the login screen's door: the trigger "open" on its child "open the door".</summary>
        public void PlayOpenTheDoor()
        {
            if (!_loadfinish || !mLogionView.IsAlive()) return;
            mLogionView!.Transform.Find("open the door")?.SceneObject.GetComponent<Realm.Engine.Animation.Animator>()?.SetTrigger("open");
        }

        private T Make<T>(string name) where T : Component, new() => new SceneObject(Engine(), name).AddComponent<T>();

        public Player createPlayer()
        {
            var p = Make<Player>("player");
            CreateHideRoot(p);
            return p;
        }

        public Player createPlayer(t_MapUserData data)
        {
            var p = createPlayer();
            p.SetPlayerData(data);
            return p;
        }

        // the state bytes and hide state do not change the player that is made
        public Player createPlayer(t_MapUserData data, byte[]? state) => createPlayer(data);
        public Player createPlayer(t_MapUserData data, int hidestate) => createPlayer(data);
        public Player createPlayer(t_MapUserData data, byte[]? state, int hidestate) => createPlayer(data);

        public Player createPlayer(IPlayerModelData2 data)
        {
            var p = createPlayer();
            p.updatePlayerModel(data);
            return p;
        }

        /// <summary>A monster that looks like a player.</summary>
        public Player createBossPlayer(t_MapUserData data, byte[]? state, int hidestate)
        {
            var p = createPlayer();
            p.id = data.parentfield?.dwUserTempID ?? 0;
            p.OverRender = true;
            p.updatePlayerModel(data, state, hidestate);
            return p;
        }

        public Player createPlayerModel(t_MapUserData data)
        {
            var p = createPlayer();
            p.id = data.parentfield?.dwUserTempID ?? 0;
            return p;
        }

        public RenderPlayer createRenderPlayer()
        {
            var p = Make<RenderPlayer>("RenderPlayer");
            CreateHideRoot(p);
            return p;
        }

        public RenderPlayer createRenderPlayer(IPlayerModelData2 data)
        {
            var p = createRenderPlayer();
            p.updatePlayerModel(data);
            return p;
        }

        /// <summary>Makes an NPC from its row with an id and type, loading its body.</summary>
        public Npc createNpc(NpcConfig data, uint id, int type)
        {
            var n = Make<Npc>("npc");
            n.SetNpcConfig(data);
            n.npcId = data.id;
            n.id = id;
            n.type = type;
            n.updateBody(data.modelId ?? "", (Dictionary<string, string>?)null);
            n.SendUpdateSceneHeadInfo();
            return n;
        }

        public Npc createNpc(string modelId, uint id, int type)
        {
            var n = Make<Npc>("npc");
            n.id = id;
            n.type = type;
            n.updateBody(modelId, (Dictionary<string, string>?)null);
            n.SendUpdateSceneHeadInfo();
            return n;
        }

        public Boss createBoss(NpcConfig data, uint id)
        {
            var b = Make<Boss>("boss");
            b.id = id;
            b.deatheffectid = data.DeathType ?? "";
            b.deatheffectTime = data.DeathTime;
            return b;
        }

        /// <summary>A monster: the model the scene root was told for its id (used once), else its row's.</summary>
        public Boss createBoss(NpcConfig data, uint id, bool show)
        {
            var b = Make<Boss>("boss");
            var changed = GameScene.HasInstance ? GameScene.Instance.GetChangeModelId(id) : null;
            if (!string.IsNullOrEmpty(changed))
            {
                GameScene.Instance.RemoveChangeModelId(id);
                b.afterLoad_bodyid = changed;
            }
            else b.afterLoad_bodyid = data.modelId ?? "";
            b.deatheffectid = data.DeathType ?? "";
            b.deatheffectTime = data.DeathTime;
            b.id = id;
            b.SetNpcConfig(data);
            b.show = data.isNotShowModel != 1 && show;
            b.SendUpdateSceneHeadInfo();
            return b;
        }

        public Boss createPet(NpcConfig data, t_MapPetData? petdata, uint id, bool show)
        {
            var b = Make<Boss>("boss");
            b.afterLoad_bodyid = data.modelId ?? "";
            b.afterLoad_bodyeffectid[PetJueXing] = petdata != null ? getPetJueXingEffect(data.id, 0) : "";
            b.deatheffectid = data.DeathType ?? "";
            b.deatheffectTime = data.DeathTime;
            b.id = id;
            b.pet = true;
            b.show = show;
            b.SendUpdateSceneHeadInfo();
            return b;
        }

        public void updatePet(Boss? node, NpcConfig data, t_MapPetData? petdata, uint id)
        {
            if (node == null) return;
            node.afterLoad_bodyid = data.modelId ?? "";
            node.afterLoad_bodyeffectid[PetJueXing] = petdata != null ? getPetJueXingEffect(data.id, 0) : "";
            if (node.show) afterLoadBossModel(node);
        }

        /// <summary>Puts on the monster's waiting body model with its effects.</summary>
        public void afterLoadBossModel(Boss node) => node.updateBody(node.afterLoad_bodyid, node.afterLoad_bodyeffectid);

        /// <summary>A static model shown on an interface image.</summary>
        public RenderModel createRenderModel(string modelId, uint id, int type)
        {
            var m = Make<RenderModel>("renderModel");
            m.id = id;
            m.type = type;
            m.updateBody(modelId);
            return m;
        }

        /// <summary>Makes a resource model with an id and type, loading its body.</summary>
        public ResModel createResModel(string modelId, uint id, int type)
        {
            var m = Make<ResModel>("resModel");
            m.id = id;
            m.type = type;
            m.updateBody(modelId);
            return m;
        }

        public ResModel createResModel(string path, string modelId) => createResModel<ResModel>(path, modelId);

        public T createResModel<T>(string path, string modelId) where T : ResModel, new()
        {
            var m = Make<T>("resModel");
            m.updateBody(path, modelId, "");
            return m;
        }

        public ResModel createResModel(NpcConfig data, t_PetData? petdata)
        {
            var m = Make<ResModel>("resModel");
            m.updateBody("model/", data.modelId ?? "", petdata != null ? getPetJueXingEffect(data.id, 0) : "");
            return m;
        }

        /// <summary>The mount rows by horse id; the configuration's by default.</summary>
        public Func<int, HorseModelConfig?> HorseModel = id => ConfigAsset2.Instance.ready ? ConfigAsset2.Instance.GetById<HorseModelConfig>(id) : null;

        /// <summary>
        /// The mount model of a map player and its riding type: a passenger (double ride 2) takes its partner's horse
        /// and the row's passenger type; a rider carrying another (1) gives the partner's actor its riding type.
        /// </summary>
        public void getModelId(t_MapUserData data, int doubleRideState, out string modelId, out byte riderType)
        {
            modelId = "";
            riderType = 0;
            var user = data.parentfield;
            var partner = user?.mutiRiderId ?? 0;
            var horse = doubleRideState == 2
                ? DataRepository.Instance.getUser(partner)?.mapData?.parentfield?.sculpt?.dwHorseID ?? 0
                : user?.sculpt?.dwHorseID ?? 0;
            if (HorseModel((int)horse) is not { } row) return;
            if (doubleRideState == 2) riderType = row.ridingType1;
            else
            {
                riderType = row.ridingType;
                if (doubleRideState == 1 && GameScene.HasInstance && GameScene.Instance.roleLayer?.GetComponent<RoleLayer>()?.getPlayer(partner) is { } p)
                    p.horseType = riderType;
            }
            modelId = row.modelId ?? "";
        }

        /// <summary>
        /// The mount model of a model view and its riding type: appearance 255 shows no mount, another non-zero
        /// appearance its fashion row's model, appearance 0 the transformation row of the horse's group.
        /// </summary>
        public void getModelId(IPlayerModelData data, out string modelId, out byte riderType)
        {
            modelId = "";
            riderType = 0;
            var appear = data.GetHorseAppearID();
            if (Rows.GetById<HorseConfig>((int)data.GetHorseID()) is not { } horse || appear == 255) return;
            if (appear != 0)
            {
                if (Rows.GetById<HorseFashionHuanhuaConfig>(appear) is { } fashion) modelId = fashion.modelId ?? "";
                return;
            }
            if (Rows.GetById<HorseTransformConfig>(horse.group_id) is not { } transform) return;
            modelId = transform.model ?? "";
            riderType = transform.ridingType;
        }

        private static ConfigAsset2 Rows => ConfigAsset2.Instance;

        /// <summary>No pet has an awakening effect.</summary>
        public string getPetJueXingEffect(int petid, int juexinglevel) => "";

        /// <summary>A deactivated child "hideRoot" where parts that must not show yet are parked; made once per player.</summary>
        public void CreateHideRoot(Player? player)
        {
            if (player == null || player.hideRoot != null) return;
            var o = new SceneObject(player.SceneObject.Engine, "hideRoot");
            o.Transform.SetParent(player.Transform, false);
            o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            player.hideRoot = o.Transform;
            o.SetActive(false);
        }

        // loading and pooling hooks the scripts may call; the pools live elsewhere
        /// <summary>Does nothing; kept for the scripts.</summary>
        public void Clear() { }
        public void LoadHead() { }
        public void LoadShadow() { }
        public void loadDropitem() { }
        public void loadEffect() { }
        public void loadModel() { }
        public void EffectDespawn() { }
        public void PoolDespawn() { }
        public void PoolTitleDespawn() { }
        public void PoolShadowPoolDespawn() { }
        public void UIPoolDespawn() { }
        public void OnLoadScequenceModel() { }
        /// <summary>Nil: there is no object pool to hand out here.</summary>
        public object? GetGoPool() => null;
        public object? UILoadPool(object? asset, string? assetname) => null;
    }
}
