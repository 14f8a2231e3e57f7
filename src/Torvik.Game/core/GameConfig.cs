/*
 * Holds plain serializable settings: feature switches with level thresholds, and a list of reward
 * steps. A new GameConfigRemote starts from its constructor's defaults, while the reward classes
 * carry only what callers assign.
 */
namespace Torvik;

/// <summary>The remote game configuration, stored as the "game_configs" document.</summary>
[Serializable]
public class GameConfigRemote
{
    public int level_StartShowCollapse;
    public int configTutorial;
    public int level_ShowModeRescue;
    public bool activeModeRescue;

    public GameConfigRemote()
    {
        level_StartShowCollapse = 5;
        configTutorial = 1;
        level_ShowModeRescue = 5;
        activeModeRescue = true;
    }
}

/// <summary>One step of a reward-progress table.</summary>
[Serializable]
public class DataRewardPoint
{
    public RES_type typeReward;
    public int value;

    public DataRewardPoint(RES_type typeReward, int value)
    {
        this.typeReward = typeReward;
        this.value = value;
    }
}

[Serializable]
public class ConfigRewardPoint
{
    /// <summary>
    /// Null until assigned, because no constructor creates the list.
    /// </summary>
    public List<DataRewardPoint>? dataRewardPoints;
}
