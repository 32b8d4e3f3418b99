using Realm.Engine.Rendering;

namespace tq.scene.view
{
    /// <summary>Dress part codes as the server sends them.</summary>
    public static class MapUserDressPos
    {
        public const int MUDP_HEAD = 1, MUDP_HAIR = 2, MUDP_FACE = 3, MUDP_BODY = 4, MUDP_HAND = 5, MUDP_LEG = 6, MUDP_FOOT = 7,
            MUDP_MAJOR = 8, MUDP_WING = 9, MUDP_MINOR = 10;
    }

    /// <summary>Where the wing hangs.</summary>
    public static class PlayerAvatarWingBindType
    {
        public const int Chest = 1, Butt = 2;
    }

    /// <summary>A dress row as the avatar reads it.</summary>
    public sealed record DressRow(int Id, int Part, int Bind, string ResName, bool IsFly);

    /// <summary>An effect a body's clip plays on its player: the effect, its binding kind and its time.</summary>
    public sealed record RoleEffectRow(string Effect, int GuaRole, int EffectTm);

    /// <summary>A horse id's mount model and the riding types of its driver and its passenger.</summary>
    public sealed record MountRow(string Model, byte RidingType, byte RidingType1);

    /// <summary>A trained dragon's grade: the model ridden and its riding type.</summary>
    public sealed record DragonRow(string RideModel, int RideType);

    /// <summary>
    /// The dress and career tables as the avatar road reads them: the configuration in the client; tests give their own.
    /// </summary>
    public sealed class DressTables
    {
        private static DressTables current = new();

        public static DressTables Current { get => current; set => current = value; }

        [StaticReset("tq.scene.view.DressTables.Reset")]
        public static void Reset() => current = new DressTables();

        public Func<uint, DressRow?> Dress = ConfigDress;
        public Func<int, string?> BindRoot = ConfigBindRoot;
        /// <summary>The mount model of a horse id and its riding types (driver, passenger).</summary>
        public Func<uint, MountRow?> Mount = ConfigMount;

        /// <summary>A role-effect row by id: the effect, its binding kind and its time (null: no row).</summary>
        public Func<int, RoleEffectRow?> RoleEffect = ConfigRoleEffect;

        /// <summary>The dragon ridden at a grade (null: no row).</summary>
        public Func<uint, DragonRow?> DragonGrade = ConfigDragonGrade;

        /// <summary>The model of an NPC row (a shape shift, a cart), null without a row or a model.</summary>
        public Func<uint, string?> NpcModel = ConfigNpcModel;

        /// <summary>The riding row of a horse id (whether the weapons hide while riding it).</summary>
        public Func<uint, Config2.HorseRideConfig?> HorseRide = ConfigHorseRide;

        private static T? Row<T>(uint id) where T : class, Config2.IConfigObj, new()
        {
            if (id == 0 || id > int.MaxValue) return null;
            try { return Config2.ConfigAsset2.Instance.ready ? Config2.ConfigAsset2.Instance.GetById<T>((int)id) : null; }
            catch (InvalidOperationException) { return null; }
        }

        private static DragonRow? ConfigDragonGrade(uint grade) =>
            Row<Config2.DragonTrainGradeConfig>(grade) is { rideModel: { Length: > 0 } m } r ? new DragonRow(m, r.rideType) : null;

        private static string? ConfigNpcModel(uint npcId) => Row<Config2.NpcConfig>(npcId)?.modelId is { Length: > 0 } m ? m : null;

        private static Config2.HorseRideConfig? ConfigHorseRide(uint horseId) => Row<Config2.HorseRideConfig>(horseId);

        private static RoleEffectRow? ConfigRoleEffect(int id)
        {
            try
            {
                var r = Config2.ConfigAsset2.Instance.ready ? Config2.ConfigAsset2.Instance.GetById<Config2.RoleEffectConfig>(id) : null;
                return r is null ? null : new RoleEffectRow(r.effect ?? "", r.guaRole, r.effectTm);
            }
            catch (InvalidOperationException) { return null; }
        }

        /// <summary>The effects of a model's nodes "eff1".."eff10" (null: the model has no row).</summary>
        public Func<string, string?[]?> NodeEffects = ConfigNodeEffects;

        private static string?[]? ConfigNodeEffects(string model)
        {
            try
            {
                var r = Config2.ConfigAsset2.Instance.ready ? Config2.ConfigAsset2.Instance.GetById<Config2.ModelEffectConfig>(model) : null;
                return r is null ? null : [r.eff1, r.eff2, r.eff3, r.eff4, r.eff5, r.eff6, r.eff7, r.eff8, r.eff9, r.eff10];
            }
            catch (InvalidOperationException) { return null; }
        }

        private static MountRow? ConfigMount(uint horseId)
        {
            if (horseId == 0 || horseId > int.MaxValue) return null;
            try
            {
                var r = Config2.ConfigAsset2.Instance.GetById<Config2.HorseModelConfig>((int)horseId);
                return r?.modelId is { Length: > 0 } m ? new MountRow(m, r.ridingType, r.ridingType1) : null;
            }
            catch (InvalidOperationException) { return null; }
        }

        private static DressRow? ConfigDress(uint id)
        {
            if (id == 0 || id > int.MaxValue) return null;
            try
            {
                var r = Config2.ConfigAsset2.Instance.GetById<Config2.DressSysBasicConfig>((int)id);
                return r?.resName is { Length: > 0 } name ? new DressRow(r.id, r.part, r.bind, name, r.isFly == 1) : null;
            }
            catch (InvalidOperationException) { return null; }
        }

        private static string? ConfigBindRoot(int career)
        {
            try { return Config2.ConfigAsset2.Instance.GetById<Config2.DressSysDefaultDressConfig>(career)?.bindRootModel; }
            catch (InvalidOperationException) { return null; }
        }
    }

    /// <summary>One merged part of a dress: its dress id, part code and, once loaded, its renderer.</summary>
    public sealed class RolePartDressLoadVO
    {
        public uint resID;
        public int part;
        public SkinnedMeshRenderer? mesh;
        public readonly AvatarModelPartVO partVO = new();
        public double loadIndex = -1;

        public string? resName => DressTables.Current.Dress(resID)?.ResName;
    }

    /// <summary>Bits of the script's hide mask.</summary>
    public static class enumHideModelType
    {
        public const int HIDE_NONE = 0, HIDE_HORSE = 1, HIDE_WING = 2, HIDE_FABAO = 4, HIDE_WEAPON = 8;

        public static bool Check(int type, int checkType) => (type & checkType) > 0;
    }

    /// <summary>A player model described by its sculpt: body, career, weapon, mount, wing and treasure ids.</summary>
    public interface IPlayerModelData
    {
        uint GetBodyID();
        byte GetOccupy();
        uint GetLeftHandID();
        uint GetHorseID();
        byte GetHorseAppearID();
        byte GetHorseTransformLevel();
        uint GetWingID();
        byte GetWingAppearID();
        byte GetWingTransformLevel();
        uint GetFabaoID();
        uint GetAttachSoulSuitId();
    }

    /// <summary>A player model described by its sculpt: body, career, weapon, mount, wing and treasure ids.</summary>
    public abstract class PlayerModelData : IPlayerModelData
    {
        /// <summary>The body id.</summary>
        public abstract uint GetBodyID();
        /// <summary>The career number.</summary>
        public abstract byte GetOccupy();
        /// <summary>The left-hand weapon's id (0 for none).</summary>
        public virtual uint GetLeftHandID() => 0;
        /// <summary>The mount's id (0 for none).</summary>
        public virtual uint GetHorseID() => 0;
        /// <summary>The mount's look.</summary>
        public virtual byte GetHorseAppearID() => 0;
        /// <summary>The mount's transformation level.</summary>
        public virtual byte GetHorseTransformLevel() => 0;
        /// <summary>The wing's id (0 for none).</summary>
        public virtual uint GetWingID() => 0;
        /// <summary>The wing's look.</summary>
        public virtual byte GetWingAppearID() => 0;
        /// <summary>The wing's transformation level.</summary>
        public virtual byte GetWingTransformLevel() => 0;
        /// <summary>The treasure's id (0 for none).</summary>
        public virtual uint GetFabaoID() => 0;
        /// <summary>The attached soul suit's id (0 for none).</summary>
        public virtual uint GetAttachSoulSuitId() => 0;
    }

    /// <summary>The scripts' own sculpt description (the mount, treasure and soul suit stay 0).</summary>
    public sealed class CommonPlayerModelData : PlayerModelData
    {
        public uint bodyID;
        public byte occupy;
        public uint leftHandID, wingID;
        public byte wingAppearID, wingTransformLevel;

        public override uint GetBodyID() => bodyID;
        public override byte GetOccupy() => occupy;
        public override uint GetLeftHandID() => leftHandID;
        public override uint GetWingID() => wingID;
        public override byte GetWingAppearID() => wingAppearID;
        public override byte GetWingTransformLevel() => wingTransformLevel;
    }

    /// <summary>A map-user record read as a sculpt description.</summary>
    public sealed class PlayerModelData_UserData(ProtoCmd.t_MapUserData? data) : PlayerModelData
    {
        public ProtoCmd.t_MapUserData? mData = data;

        private ProtoCmd.t_MapUserSculpt? Sculpt => mData?.parentfield?.sculpt;

        public static implicit operator PlayerModelData_UserData(ProtoCmd.t_MapUserData? data) => new(data);

        public override uint GetBodyID() => Sculpt?.dwBodyID ?? 0;
        public override byte GetOccupy() => unchecked((byte)(mData?.parentfield?.type ?? 0));
        public override uint GetLeftHandID() => Sculpt?.dwLeftHandID ?? 0;
        public override uint GetWingID() => Sculpt?.dwWingID ?? 0;
        public override byte GetWingAppearID() => unchecked((byte)(Sculpt?.dwWingAppearType ?? 0));
        public override byte GetWingTransformLevel() => unchecked((byte)(Sculpt?.wWingTransformLevel ?? 0));
        public override uint GetAttachSoulSuitId() => 1;
    }

    /// <summary>The single-model parts of a player (nothing in the client reads it).</summary>
    public sealed class PlayerModelCoreData2
    {
        public string bodyID = "", bodyMat = "", windID = "", leftHandID = "", rightHandID = "";
    }

    /// <summary>A player model described by its dress ids (interface previews, the scene loader).</summary>
    public interface IPlayerModelData2
    {
        string GetBodyID();
        string GetBodyMat();
        string GetHorseID();
        string GetLeftHandID();
        string GetRightHandID();
        string GetWindID();
        uint GetAttachSoulSuitId();
        double GetAvatarBodyID();
        double GetAvatarHeadID();
        double GetAvatarHairID();
        double GetAvatarFaceID();
        double GetAvatarHandID();
        double GetAvatarLegID();
        double GetAvatarFootID();
        double GetAvatarMajorID();
        double GetAvatarMinorID();
        double GetAvatarWingID();
        double GetCareerID();
    }

    /// <summary>A player model described by its dress ids (interface previews, the scene loader).</summary>
    public abstract class PlayerModelData2 : IPlayerModelData2
    {
        /// <summary>The body model's id.</summary>
        public abstract string GetBodyID();
        /// <summary>The body's material ("" for the model's own).</summary>
        public virtual string GetBodyMat() => "";
        /// <summary>The mount's id ("" for none).</summary>
        public virtual string GetHorseID() => "";
        /// <summary>The left-hand weapon's model id ("" for none).</summary>
        public virtual string GetLeftHandID() => "";
        /// <summary>The right-hand weapon's model id ("" for none).</summary>
        public virtual string GetRightHandID() => "";
        /// <summary>The wing model's id ("" for none).</summary>
        public virtual string GetWindID() => "";
        /// <summary>The attached soul suit's id (0 for none).</summary>
        public virtual uint GetAttachSoulSuitId() => 0;
        /// <summary>The dress id worn as the body (0 for none).</summary>
        public virtual double GetAvatarBodyID() => 0;
        /// <summary>The dress id worn as the head (0 for none).</summary>
        public virtual double GetAvatarHeadID() => 0;
        /// <summary>The dress id worn as the hair (0 for none).</summary>
        public virtual double GetAvatarHairID() => 0;
        /// <summary>The dress id worn as the face (0 for none).</summary>
        public virtual double GetAvatarFaceID() => 0;
        /// <summary>The dress id worn as the hands (0 for none).</summary>
        public virtual double GetAvatarHandID() => 0;
        /// <summary>The dress id worn as the legs (0 for none).</summary>
        public virtual double GetAvatarLegID() => 0;
        /// <summary>The dress id worn as the feet (0 for none).</summary>
        public virtual double GetAvatarFootID() => 0;
        /// <summary>The dress id worn as the major ornament (0 for none).</summary>
        public virtual double GetAvatarMajorID() => 0;
        /// <summary>The dress id worn as the minor ornament (0 for none).</summary>
        public virtual double GetAvatarMinorID() => 0;
        /// <summary>The dress id worn as the wing (0 for none).</summary>
        public virtual double GetAvatarWingID() => 0;
        /// <summary>The career's id.</summary>
        public virtual double GetCareerID() => 0;
    }

    /// <summary>The scripts' own dress description of a player model, its ids set one by one.</summary>
    public sealed class CommonPlayerModelData2 : PlayerModelData2
    {
        public string bodyID = "", horseID = "", leftHandID = "", rightHandID = "", windID = "";
        public double avatarBodyID, avatarHeadID, avatarHairID, avatarFaceID, avatarHandID, avatarLegID, avatarFootID,
            avatarMajorID, avatarWingID, career, avatarMinorID;

        public override string GetBodyID() => bodyID;
        public override string GetHorseID() => horseID;
        public override string GetLeftHandID() => leftHandID;
        public override string GetRightHandID() => rightHandID;
        public override string GetWindID() => windID;
        public override double GetAvatarBodyID() => avatarBodyID;
        public override double GetAvatarHeadID() => avatarHeadID;
        public override double GetAvatarHairID() => avatarHairID;
        public override double GetAvatarFaceID() => avatarFaceID;
        public override double GetAvatarHandID() => avatarHandID;
        public override double GetAvatarLegID() => avatarLegID;
        public override double GetAvatarFootID() => avatarFootID;
        public override double GetAvatarMajorID() => avatarMajorID;
        public override double GetAvatarMinorID() => avatarMinorID;
        public override double GetAvatarWingID() => avatarWingID;
        public override double GetCareerID() => career;
    }

    /// <summary>What a player should wear: the merged parts by code, the three whole items and the mount.</summary>
    public sealed class PlayerAvatarData
    {
        public string horseModelId = "", bodyId = "", bodyBId = "", wingBModelId = "", wingModelId = "", leftHandModelId = "", rightHandModelId = "";
        public uint fulingid;
        public Dictionary<int, RolePartDressLoadVO>? AvatarInfoDic;
        public string AvatarMajorName = "", AvatarMinorName = "", AvatarWingName = "";
        public uint AvatarMajorID, AvatarMinorID, AvatarWingID;
        public DressRow? AvatarWingConfig;

        public void UpdateOnePart(int part, uint dressID)
        {
            AvatarInfoDic ??= new Dictionary<int, RolePartDressLoadVO>();
            var row = DressTables.Current.Dress(dressID);
            switch (part)
            {
                case MapUserDressPos.MUDP_MINOR:
                    AvatarMinorID = dressID;
                    AvatarMinorName = row?.ResName ?? "";
                    break;
                case MapUserDressPos.MUDP_WING:
                    AvatarWingID = dressID;
                    AvatarWingConfig = row;
                    AvatarWingName = row?.ResName ?? "";
                    break;
                case MapUserDressPos.MUDP_MAJOR:
                    AvatarMajorID = dressID;
                    AvatarMajorName = row?.ResName ?? "";
                    break;
                default:
                    if (!AvatarInfoDic.TryGetValue(part, out var vo)) AvatarInfoDic[part] = vo = new RolePartDressLoadVO { part = part };
                    vo.resID = dressID;
                    break;
            }
        }

        public void SetAvatarData(ProtoCmd.t_MapUserDressData? d, int hideModel = 0)
        {
            if (d is null) return;
            UpdateOnePart(MapUserDressPos.MUDP_BODY, d.bodyID);
            UpdateOnePart(MapUserDressPos.MUDP_HEAD, d.headID);
            UpdateOnePart(MapUserDressPos.MUDP_HAIR, d.hairID);
            UpdateOnePart(MapUserDressPos.MUDP_FACE, d.faceID);
            UpdateOnePart(MapUserDressPos.MUDP_HAND, d.handID);
            UpdateOnePart(MapUserDressPos.MUDP_LEG, d.legID);
            UpdateOnePart(MapUserDressPos.MUDP_FOOT, d.footID);
            UpdateOnePart(MapUserDressPos.MUDP_WING, d.wingID);
            UpdateOnePart(MapUserDressPos.MUDP_MAJOR, d.majorID);
            UpdateOnePart(MapUserDressPos.MUDP_MINOR, d.minorID);
        }

        public void InitRenderPlayerData(IPlayerModelData2 d)
        {
            static uint U(double v) => v is > 0 and <= uint.MaxValue ? (uint)v : 0;
            UpdateOnePart(MapUserDressPos.MUDP_BODY, U(d.GetAvatarBodyID()));
            UpdateOnePart(MapUserDressPos.MUDP_HEAD, U(d.GetAvatarHeadID()));
            UpdateOnePart(MapUserDressPos.MUDP_HAIR, U(d.GetAvatarHairID()));
            UpdateOnePart(MapUserDressPos.MUDP_FACE, U(d.GetAvatarFaceID()));
            UpdateOnePart(MapUserDressPos.MUDP_HAND, U(d.GetAvatarHandID()));
            UpdateOnePart(MapUserDressPos.MUDP_LEG, U(d.GetAvatarLegID()));
            UpdateOnePart(MapUserDressPos.MUDP_FOOT, U(d.GetAvatarFootID()));
            UpdateOnePart(MapUserDressPos.MUDP_WING, U(d.GetAvatarWingID()));
            UpdateOnePart(MapUserDressPos.MUDP_MAJOR, U(d.GetAvatarMajorID()));
            UpdateOnePart(MapUserDressPos.MUDP_MINOR, U(d.GetAvatarMinorID()));
        }

        public void Reset()
        {
            horseModelId = bodyId = bodyBId = wingBModelId = wingModelId = leftHandModelId = rightHandModelId = "";
            fulingid = 0;
            AvatarInfoDic?.Clear();
        }
    }
}
