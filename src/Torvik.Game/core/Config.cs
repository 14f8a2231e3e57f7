using Torvik;
using Torvik.Platform;

/// <summary>The game's shared constants: the board's physics layers, resource paths and preference keys.</summary>
public static class Config
{
    /// <summary>Always true; nothing in the game reads it.</summary>
    public const bool shouldShowFull = true;

    /// <summary>Banner position switch, read from the store on every access and clamped to 0..1.</summary>
    public static int ConfigBannerPosition => ClampedSwitch("cf_banner_position", 0);

    public static int ConfigShowQuestProgress => ClampedSwitch("cf_show_quest_progress", 1);

    public static int ConfigShowScreenOrder => ClampedSwitch("cf_show_screen_order", 0);

    private static int ClampedSwitch(string key, int defaultValue) => Math.Clamp(Prefs.GetInt(key, defaultValue), 0, 1);

    /// <summary>
    /// The board's layer scheme, as the game's one layer table gives it (<see cref="GameLayers"/>):
    /// board-hole colliders on layer 6, plates on layers 7..14 named "ScrewLayer1".."ScrewLayer8" (one
    /// per stacking level), screw tap colliders on layer 15 "InputPlayer".
    /// </summary>
    public static class Screw
    {
        /// <summary>A plate hit plays its sound only when the impact speed is strictly greater than this.</summary>
        public static readonly float forceImpactMinForAudio = 2.0f;

        /// <summary>Layer 6 alone: the board holes.</summary>
        public static readonly int HoleLayerMask = 1 << GameLayers.BoardHole;

        /// <summary>The eight plate layers, looked up by name once.</summary>
        public static readonly int ScrewLayerMask = GameLayers.Table.GetMask(
            "ScrewLayer1", "ScrewLayer2", "ScrewLayer3", "ScrewLayer4",
            "ScrewLayer5", "ScrewLayer6", "ScrewLayer7", "ScrewLayer8");

        public static readonly int PlateLayer1 = GameLayers.PlateLayer(1);
        public static readonly int PlateLayer2 = GameLayers.PlateLayer(2);
        public static readonly int PlateLayer3 = GameLayers.PlateLayer(3);
        public static readonly int PlateLayer4 = GameLayers.PlateLayer(4);
        public static readonly int PlateLayer5 = GameLayers.PlateLayer(5);
        public static readonly int PlateLayer6 = GameLayers.PlateLayer(6);
        public static readonly int PlateLayer7 = GameLayers.PlateLayer(7);
        public static readonly int PlateLayer8 = GameLayers.PlateLayer(8);

        /// <summary>The layer of the screws' tap colliders.</summary>
        public static readonly int InputPlayer = GameLayers.InputPlayer;

        /// <summary>Mask of the layer named "InputPlayer": what a tap on a screw queries.</summary>
        public static readonly int InputPlayerMask = GameLayers.Table.GetMask(GameLayers.InputPlayerName);

        /// <summary>A button that unlocks a hole by a rewarded ad: switched off.</summary>
        public const bool EnableAdsUnlockHoleBtn = false;
    }

    /// <summary>Preference keys of the remote configuration documents.</summary>
    public static class KeyRemoteConfig
    {
        public const string configLevelRescue = "cf_level_rescue";
        public const string configLevel = "cf_level";
        public const string configListLevel = "cf_list_level";
        public const string gameConfigs = "game_configs";
    }

    public static class Screen
    {
        public static readonly string ScreenMainMenu = "Screen/ScreenMainMenu";
    }

    /// <summary>Resource paths of the popup templates.</summary>
    public static class Popup
    {
        public static readonly string PopupMessage = "Popup/PopupMessage";
        public static readonly string PopupSetting = "Popup/PopupSetting";
        public static readonly string PopupWinMiniGame = "Popup/PopupWinMiniGame";
        public static readonly string PopupShopTheme = "Popup/ShopTheme";
        public static readonly string PopupBuyItem = "Popup/PopupBuyItem";
        public static readonly string PopupUnlockTheme = "Popup/PopupUnlockTheme";
        public static readonly string PopupRemoveAds = "Popup/PopupRemoveAds";
        public static readonly string PopupTimeOver = "Popup/PopupTimeOver";
        public static readonly string PopupListLevel = "Popup/PopupListLevel";
        public static readonly string PopupQuestProgress = "Popup/PopupQuestProgress";
        public static readonly string PopupInternet = "Popup/PopupInternet";
        public static readonly string PopupChooseOption = "Popup/PopupChooseOption";
        public static readonly string PopupNewMode = "Popup/PopupNewMode";
        public static readonly string PopupLoseMiniGame = "Popup/PopupLoseMiniGame";
        public static readonly string PopupShowCutScene = "Popup/PopupShowCutScene";
    }
}
