/*
 * Supplies the game's shared enumerations, template paths, scene names and small serializable
 * resource records. It holds almost no behaviour; other code compares, casts and stores these
 * values. Enumerations nested in TypeManager are reached through it, as in TypeManager.GameState,
 * while RES_type and the data classes sit in the global namespace.
 */
namespace Torvik
{
    /// <summary>Hosts the game's enumerations.</summary>
    public class TypeManager
    {
        public enum GameState { Ready = 0, Playing = 1, Win = 2, Lose = 3 }

        public enum LevelType { NORMAL = 0, SPECIAL = 1, TIME_COUNT = 2 }

        public enum MiniGameType { Torvik = 0, Rescue = 1 }

        /// <summary>
        /// LevelRescueConfigs casts 1 to 12 to this type, so those numbers must stay contiguous.
        /// DataLevelRescue stores the member name and parses it back case-sensitively, so a stored
        /// "Door" reads as None once that member is renamed.
        /// </summary>
        public enum ECutSceneItem
        {
            None = 0, Door = 1, Heater = 2, Window = 3, Ceiling = 4, Food4Human = 5, Food4Cat = 6,
            DrinkingWater = 7, Bed = 8, Blankets = 9, Clothes = 10, Wall = 11, Floor = 12,
        }

        /// <summary>
        /// DAMAGED also stands for an item with no saved entry, as DatasSaveRescue returns it then.
        /// </summary>
        public enum EStatusElement { DAMAGED = 0, NORMAL = 1, VIP = 2 }
    }

    public enum ScrewModeType { Normal = 0, Rescue = 1 }

    /// <summary>Paths of the interface templates.</summary>
    public class GlobalUIInfo
    {
        public const string UIDefaultPath = "UI/";
        public const string SplMenu = "MainUI/SplMenu";
        public const string TR_GameplayMenu = "MainUI/TR_GameplayMenu";
        public const string TR_VictoryPopup = "Popups/TR_VictoryPopup";
        public const string FaildPopup = "Popups/FaildPopup";
        public const string SelectLevelPopup = "Popups/SelectLevelPopup";
    }

    /// <summary>Scene names.</summary>
    public class SceneConfig
    {
        public const string spl = "Spl";
        public const string Menu = "MenuScene";
        /// <summary>The gameplay scene.</summary>
        public const string Torvik = "TorvikScene";
    }

    /// <summary>Analytics hook; events go nowhere.</summary>
    public static class Loger
    {
        /// <summary>
        /// The empty body discards the message, yet callers still evaluate the argument.
        /// </summary>
        public static void FBLogEvent(string m) { }
    }
}

/// <summary>Kinds of reward resources.</summary>
public enum RES_type { GOLD = 0, CRYSTAL = 1, HEART = 2, SUGGEST = 3, BACKGROUND = 4, PLANK = 5, NAIL = 6, SCREWDRIVE = 7, BOMB = 8 }

public enum AD_BANNER_POS { TOP = 0, BOTTOM = 1 }

[Serializable]
public class DataTypeResource
{
    public RES_type type;
    public int id;

    public DataTypeResource(RES_type type, int id)
    {
        this.type = type;
        this.id = id;
    }
}

[Serializable]
public class DataResource
{
    public DataTypeResource? dataTypeResource;
    public int amount;
}
