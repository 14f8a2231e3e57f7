using Torvik.Platform;

namespace Torvik;

/// <summary>A rescue level: the item it restores (by member name) and its template key.</summary>
[Serializable]
public struct DataLevelRescue
{
    public string typeItemLevelRescue;
    public string keyPrefabLevel;

    public DataLevelRescue(TypeManager.ECutSceneItem item, string keyPrefabLevel)
    {
        typeItemLevelRescue = item.ToString();
        this.keyPrefabLevel = keyPrefabLevel;
    }

    /// <summary>The item named by <see cref="typeItemLevelRescue"/> (exact, case-sensitive); None for an unknown name.</summary>
    public TypeManager.ECutSceneItem GetTypeItemLevel()
    {
        var name = typeItemLevelRescue;
        if (name != null && Enum.IsDefined(typeof(TypeManager.ECutSceneItem), name))
            return Enum.Parse<TypeManager.ECutSceneItem>(name, ignoreCase: false);
        return TypeManager.ECutSceneItem.None;
    }
}

[Serializable]
public class LevelRescueConfigs
{
    public List<DataLevelRescue> dataLevels;

    /// <summary>Twelve levels, one per item Door..Floor, keyed by the item's number.</summary>
    public LevelRescueConfigs()
    {
        dataLevels = new List<DataLevelRescue>(12);
        for (int v = 1; v <= 12; v++)
            dataLevels.Add(new DataLevelRescue((TypeManager.ECutSceneItem)v, v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public TypeManager.ECutSceneItem GetItemLevelConfigByIndex(int index)
        => Guard(index) is int i ? dataLevels[i].GetTypeItemLevel() : TypeManager.ECutSceneItem.None;

    public string Get_KeyPrefabLevelConfig_ByIndex(int index)
        => Guard(index) is int i ? dataLevels[i].keyPrefabLevel : "";

    // An index past the end uses the last entry, one below 0 the first, each with the error line;
    // an empty list has nothing to give.
    private int? Guard(int index)
    {
        var count = dataLevels?.Count ?? 0;
        if (index >= 0 && index < count) return index;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Miss cutScene index: {0} in chapter: 1", index));
        if (count == 0) return null;
        return index < 0 ? 0 : count - 1;
    }
}

[Serializable]
public class DataSaveLevelRescue
{
    public TypeManager.EStatusElement statusItem;
    public TypeManager.ECutSceneItem typeItem;

    public DataSaveLevelRescue(TypeManager.ECutSceneItem typeItem, TypeManager.EStatusElement statusItem)
    {
        this.typeItem = typeItem;
        this.statusItem = statusItem;
    }
}

[Serializable]
public class DatasSaveRescue
{
    public List<DataSaveLevelRescue> dataSaves;

    public DatasSaveRescue() => dataSaves = new List<DataSaveLevelRescue>();

    /// <summary>Keeps the very list given (shared with the caller).</summary>
    public DatasSaveRescue(List<DataSaveLevelRescue> dataSaves) => this.dataSaves = dataSaves;

    /// <summary>The status of the first saved entry for the item; DAMAGED when there is none.</summary>
    public TypeManager.EStatusElement GetStatusElementByTypeItem(TypeManager.ECutSceneItem typeItem)
    {
        if (dataSaves != null)
            foreach (var s in dataSaves)
                if (s != null && s.typeItem == typeItem) return s.statusItem;
        return TypeManager.EStatusElement.DAMAGED;
    }
}
