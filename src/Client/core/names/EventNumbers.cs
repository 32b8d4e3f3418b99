/// <summary>The client's life phases, carried by "CHANGE_GAME_LIFE".</summary>
public static class GameLifeState
{
    public const double READY = 0;
    public const double LOGIN = 1;
    public const double SELECT_ROLE = 2;
    public const double PLAYING = 3;
    public const double RECONNECT = 4;
}

namespace tq.game.evt
{
    /// <summary>Kinds of model shown on the display slots of the screen-show control.</summary>
    public static class ShowModelPartType
    {
        public const int OTHER_PLAYER = 1;
        public const int PET = 2;
        public const int WING = 3;
        public const int NPC = 4;
        public const int MONSTER = 5;
    }

    /// <summary>Where a soul stone lies.</summary>
    public static class SOULSTONEPOSTYPE
    {
        public const int SOULSTONE_CANPICK = 0;
        public const int SOULSTONE_PACK = 1;
    }

    public enum ActivityValueEnum
    {
        LevelOne = 30,
        LevelTwo = 50,
        LevelThree = 80,
        LevelFour = 120,
    }

    public enum MosaicGemPos
    {
        Slot0 = 0,
        Slot1 = 1,
        Slot2 = 2,
        Slot3 = 3,
        Slot4 = 4,
        Slot5 = 5,
    }

    public enum ItemTipsBtn
    {
        eMosaic = 0,
        eUnload = 1,
    }
}
