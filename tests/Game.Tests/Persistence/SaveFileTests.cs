/*
 * Pins down the save file format and how a SaveObject moves between its authored defaults, memory
 * and disk. JSON text is wrapped by SaveRecordStream into the bytes of a .save file, and
 * LoadThisData reads that file over the defaults or creates it when absent. SetData touches memory
 * only, so a value reaches another object only after SaveThisData. Content that cannot be accepted
 * is set aside under a .damaged name and replaced by the defaults.
 */
using System.Text;
using Base;
using Junction.Engine.Storage;
using Junction.Game.Tests.Framework;

namespace Junction.Game.Tests.Persistence;

public sealed class SaveFileTests : GameTest
{
    private string FileOf(string name) => Path.Combine(SavesDir, name + ".save");

    /// <summary>
    /// MainSave has to stay first in the authored list, since it is picked by position.
    /// </summary>
    private static SaveObject MainSave() => AuthoredSaves()[0];

    [Fact]
    public void Json_IsCompact_WithFiveMembersInOrder()
    {
        var save = Save("MainSave", ("A\"b", "1"));
        save.IsPermanent = true;
        Assert.Equal(
            "{\"SaveName\":\"MainSave\",\"IsPermanent\":true,\"Created\":false,\"SaveCluster\":[{\"Name\":\"A\\u0022b\",\"Value\":\"1\"}],\"SaveEnumLocations\":\"\"}",
            SaveFile.ToJson(save));
    }

    [Fact]
    public void RecordStream_IsByteForByte_WithATwoByteLengthFor200Bytes()
    {
        var text = new string('x', 200);
        var bytes = SaveRecordStream.Encode(text);
        // 24 bytes stand before the text and one after it: 24 + 200 + 1 = 225.
        Assert.Equal(225, bytes.Length);
        // The last two bytes are the length in groups of seven bits, low group first: 200 carries
        // 72 plus a continuation bit, and 1 counts as 128, so 72 + 128 = 200.
        byte[] head = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 200, 1];
        Assert.Equal(head, bytes[..24]);
        Assert.Equal(Encoding.UTF8.GetBytes(text), bytes[24..224]);
        Assert.Equal(11, bytes[224]);
        Assert.Equal(text, SaveRecordStream.Decode(bytes));
    }

    [Fact]
    public void FirstStart_CreatesTheFileFromDefaults_AndRoundTrips()
    {
        var save = MainSave();
        save.LoadThisData();
        Assert.True(File.Exists(FileOf("MainSave")));
        Assert.Equal("0", save.GetData(Enum_MainSave.PlayerLevel));

        save.SetData(Enum_MainSave.PlayerLevel, 7);
        Assert.Equal("7", save.GetData(Enum_MainSave.PlayerLevel));
        // The second object loads from disk and still sees 0, because the 7 has not been saved
        // yet.
        var fresh = MainSave();
        fresh.LoadThisData();
        Assert.Equal("0", fresh.GetData(Enum_MainSave.PlayerLevel));

        save.SaveThisData();
        var first = File.ReadAllBytes(FileOf("MainSave"));
        // Saving unchanged data again must give the same bytes, so nothing that varies between
        // writes may enter the file.
        save.SaveThisData();
        Assert.Equal(first, File.ReadAllBytes(FileOf("MainSave")));
        fresh = MainSave();
        fresh.LoadThisData();
        Assert.Equal("7", fresh.GetData(Enum_MainSave.PlayerLevel));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFileWithoutANewerName_ReplacesTheList_SoSetDataOnItIsIgnored()
    {
        // PlayerCoin is left out on purpose. The loaded list replaces the authored one whole
        // instead of merging, so no entry is there for SetData to change and the read gives null.
        var old = Save("MainSave", ("TutorialPlayed", "1"), ("GameFinished", "0"), ("PlayerLevel", "0"), ("PreviewLevel", "0"));
        old.SaveObjectData();
        var save = MainSave();
        save.LoadThisData();
        save.SetData(Enum_MainSave.PlayerCoin, 5);
        Assert.Null(save.GetData(Enum_MainSave.PlayerCoin));
        Assert.Equal("1", save.GetData(Enum_MainSave.TutorialPlayed));
    }

    [Fact]
    public void AMissingMember_LeavesItsField()
    {
        Directory.CreateDirectory(SavesDir);
        // With no SaveCluster in the JSON, the authored entries survive the load, which is why
        // GameFinished still reads 0.
        File.WriteAllBytes(FileOf("MainSave"), SaveRecordStream.Encode("{\"SaveName\":\"MainSave\",\"IsPermanent\":true}"));
        var save = MainSave();
        save.LoadThisData();
        Assert.True(save.IsPermanent);
        Assert.Equal("0", save.GetData(Enum_MainSave.GameFinished));
    }

    /// <summary>
    /// Each row pairs a label, used as the message when the .damaged file is missing, with the raw
    /// file content. The rows fail at different depths: the record stream, the JSON syntax, the
    /// member types, and finally the rules on names.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        static byte[] R(string json) => SaveRecordStream.Encode(json);
        var good = SaveRecordStream.Encode("{\"SaveName\":\"MainSave\"}");
        return new()
        {
            { "empty", [] },
            { "truncated", good[..^3] },
            { "garbage", Encoding.UTF8.GetBytes("hello, this is no record stream") },
            { "bad JSON", R("{\"SaveName\":") },
            { "not an object", R("[1,2]") },
            { "wrong member type", R("{\"SaveName\":\"MainSave\",\"IsPermanent\":\"yes\"}") },
            { "wrong entry type", R("{\"SaveCluster\":[{\"Name\":\"PlayerLevel\",\"Value\":3}]}") },
            { "null name", R("{\"SaveName\":null}") },
            { "duplicate names", R("{\"SaveCluster\":[{\"Name\":\"A\",\"Value\":\"1\"},{\"Name\":\"A\",\"Value\":\"2\"}]}") },
            { "other save name", R("{\"SaveName\":\"WillBeDeleted\"}") },
            { "path in the name", R("{\"SaveName\":\"../../evil\"}") },
            { "rooted name", R("{\"SaveName\":\"/tmp/evil\"}") },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFile_IsKeptAside_LoggedAndReplacedByDefaults(string why, byte[] content)
    {
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(FileOf("MainSave"), content);

        var save = MainSave();
        save.LoadThisData();

        Assert.True(File.Exists(FileOf("MainSave") + ".damaged"), why);
        // The copy set aside must match the bad input byte for byte, so that nothing of the
        // player's data is lost.
        Assert.Equal(content, File.ReadAllBytes(FileOf("MainSave") + ".damaged"));
        Assert.Contains(Errors, e => e.Contains("MainSave.save") && e.Contains("damaged"));
        Assert.Equal("MainSave", save.SaveName);
        Assert.Equal("0", save.GetData(Enum_MainSave.TutorialPlayed));
        Assert.Equal(SaveFile.Encode(MainSave()), File.ReadAllBytes(FileOf("MainSave")));
        // Listing the whole folder also proves that no temporary file stays behind and that no
        // name from the JSON led to another file here.
        Assert.Equal(["MainSave.save", "MainSave.save.damaged"], Directory.GetFiles(SavesDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AuthoringPass_RenamesBadNames()
    {
        var save = Save("Authored", ("ab12", "1"), ("abc", "2"), ("Level2", "3"), ("Null", "4"), ("good name", "5"));
        // The names are checked for a save made after the runtime has quit, so this call has to
        // come first.
        Runtime.Quit();
        save.SaveThisData();
        // The number in EmptyData_0 and EmptyData_3 is the entry's zero-based position, and Level2
        // loses its digit. A name with a space passes unchanged.
        Assert.Equal(["EmptyData_0", "abc_Completed_Part", "Level", "EmptyData_3", "good name"], save.SaveCluster.Select(d => d.Name));
        Assert.True(File.Exists(FileOf("Authored")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("/abs")]
    public void AnAuthoredNameThatIsNoPlainFileName_IsRefused(string name)
    {
        // The save name becomes the file name, so an empty, parent, nested or rooted name must
        // stop the write with an exception.
        var save = Save(name);
        Assert.Throws<InvalidOperationException>(() => { _ = save.SaveObjectData(); });
    }
}
