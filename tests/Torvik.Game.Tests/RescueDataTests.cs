/*
 * Checks the rescue level list, its lookup by index, the saved item statuses and the JSON text of
 * these data types. The tests call the data types directly and compare the results with fixed
 * values, so a change to the built-in list or to the enum numbering shows up here. Out-of-range
 * lookups also report to the log, which is read through the fixture's Errors.
 */
using Torvik.Platform;

namespace Torvik.Game.Tests;

public class RescueDataTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the error list starts fresh and Assert.Empty
    /// is not disturbed by another test.
    /// </summary>
    private readonly FlowFixture f = new(templates: 0);

    [Fact]
    public void The_rescue_list_and_its_index_guard()
    {
        var list = new LevelRescueConfigs();
        Assert.Equal(12, list.dataLevels.Count);
        Assert.Equal(TypeManager.ECutSceneItem.Door, list.GetItemLevelConfigByIndex(0));
        Assert.Equal("12", list.Get_KeyPrefabLevelConfig_ByIndex(11));
        Assert.Equal("DrinkingWater", list.dataLevels[6].typeItemLevelRescue);
        Assert.Empty(f.Errors);

        // Valid indices are 0 to 11, so 12 is one past the end: the lookup logs one error and
        // still returns an item.
        Assert.Equal(TypeManager.ECutSceneItem.Floor, list.GetItemLevelConfigByIndex(12));
        Assert.Equal("Miss cutScene index: 12 in chapter: 1", Assert.Single(f.Errors));
        Assert.Equal("12", list.Get_KeyPrefabLevelConfig_ByIndex(40));
        Assert.Contains("Miss cutScene index: 40 in chapter: 1", f.Errors);

        // A negative index gives the same item as index 0, and an empty list gives None instead of
        // throwing.
        Assert.Equal(TypeManager.ECutSceneItem.Door, list.GetItemLevelConfigByIndex(-1));
        Assert.Equal(TypeManager.ECutSceneItem.None, new LevelRescueConfigs { dataLevels = [] }.GetItemLevelConfigByIndex(0));
    }

    /// <summary>
    /// The match is case-sensitive, and digits are refused even though 8 is the number Bed is saved
    /// as.
    /// </summary>
    [Theory]
    [InlineData("Bed", TypeManager.ECutSceneItem.Bed)]
    [InlineData("bed", TypeManager.ECutSceneItem.None)]
    [InlineData("8", TypeManager.ECutSceneItem.None)]
    [InlineData(null, TypeManager.ECutSceneItem.None)]
    public void Item_names_are_read_exactly(string? name, TypeManager.ECutSceneItem expected)
        => Assert.Equal(expected, new DataLevelRescue { typeItemLevelRescue = name! }.GetTypeItemLevel());

    [Fact]
    public void Saved_status_is_the_first_match_or_damaged()
    {
        var shared = new List<DataSaveLevelRescue>
        {
            new(TypeManager.ECutSceneItem.Bed, TypeManager.EStatusElement.VIP),
            new(TypeManager.ECutSceneItem.Bed, TypeManager.EStatusElement.NORMAL),
        };
        // The list is held, not copied, so later changes to it show through saves.
        var saves = new DatasSaveRescue(shared);
        Assert.Same(shared, saves.dataSaves);
        Assert.Equal(TypeManager.EStatusElement.VIP, saves.GetStatusElementByTypeItem(TypeManager.ECutSceneItem.Bed));
        Assert.Equal(TypeManager.EStatusElement.DAMAGED, saves.GetStatusElementByTypeItem(TypeManager.ECutSceneItem.Door));
        Assert.Equal(TypeManager.EStatusElement.DAMAGED, new DatasSaveRescue().GetStatusElementByTypeItem(TypeManager.ECutSceneItem.Bed));
    }

    [Fact]
    public void Rescue_documents_write_item_names_as_text_and_enums_as_numbers()
    {
        Assert.Equal("{\n  \"typeItemLevelRescue\": \"Food4Cat\",\n  \"keyPrefabLevel\": \"6\"\n}",
            JsonText.ToJson(new DataLevelRescue(TypeManager.ECutSceneItem.Food4Cat, "6")));
        // Renumbering the enums would change what already stored documents mean.
        Assert.Equal("{\n  \"statusItem\": 2,\n  \"typeItem\": 8\n}",
            JsonText.ToJson(new DataSaveLevelRescue(TypeManager.ECutSceneItem.Bed, TypeManager.EStatusElement.VIP)));
        Assert.Equal("{}", JsonText.ToJson(new ConfigRewardPoint()));
    }
}
