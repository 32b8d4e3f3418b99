using ProtoCmd;

namespace tq.scene.view
{
    /// <summary>A player's looks by numeric ids (career, body, weapon, mount, wing, treasure), for model views.</summary>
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

    public abstract class PlayerModelData : IPlayerModelData
    {
        public abstract uint GetBodyID();
        public abstract byte GetOccupy();
        public virtual uint GetLeftHandID() => 0;
        public virtual uint GetHorseID() => 0;
        public virtual byte GetHorseAppearID() => 0;
        public virtual byte GetHorseTransformLevel() => 0;
        public virtual uint GetWingID() => 0;
        public virtual byte GetWingAppearID() => 0;
        public virtual byte GetWingTransformLevel() => 0;
        public virtual uint GetFabaoID() => 0;
        public virtual uint GetAttachSoulSuitId() => 0;
    }

    /// <summary>The record the scripts fill for a preview: body, career, weapon and wing; no mount, treasure or suit.</summary>
    public sealed class CommonPlayerModelData : PlayerModelData
    {
        public uint bodyID;
        public byte occupy;
        public uint leftHandID;
        public uint wingID;
        public byte wingAppearID;
        public byte wingTransformLevel;

        public override uint GetBodyID() => bodyID;
        public override byte GetOccupy() => occupy;
        public override uint GetLeftHandID() => leftHandID;
        public override uint GetWingID() => wingID;
        public override byte GetWingAppearID() => wingAppearID;
        public override byte GetWingTransformLevel() => wingTransformLevel;
    }

    /// <summary>A map user's looks read from its record's user data and sculpt.</summary>
    public sealed class PlayerModelData_UserData : PlayerModelData
    {
        public t_MapUserData mData;

        public PlayerModelData_UserData(t_MapUserData data) => mData = data;

        public static implicit operator PlayerModelData_UserData(t_MapUserData data) => new(data);

        private t_MapUserSculpt? Sculpt => mData.parentfield?.sculpt;

        public override uint GetBodyID() => Sculpt?.dwBodyID ?? 0;
        public override byte GetOccupy() => (byte)(mData.parentfield?.type ?? 0);
        public override uint GetLeftHandID() => Sculpt?.dwLeftHandID ?? 0;
        public override uint GetWingID() => Sculpt?.dwWingID ?? 0;
        public override byte GetWingAppearID() => unchecked((byte)(Sculpt?.dwWingAppearType ?? 0));
        public override byte GetWingTransformLevel() => unchecked((byte)(Sculpt?.wWingTransformLevel ?? 0));
        public override uint GetAttachSoulSuitId() => 1;
    }

    /// <summary>The text ids of a model's core parts; kept for the scripts' records.</summary>
    public sealed class PlayerModelCoreData2
    {
        public string bodyID = "", bodyMat = "", windID = "", leftHandID = "", rightHandID = "";
    }
}
