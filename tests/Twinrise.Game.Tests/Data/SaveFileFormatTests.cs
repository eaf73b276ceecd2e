/*
 * Pins down the XML text that the save record is written as and how tolerant reading is. The tests
 * call the XML helper directly, without a running save system, so read errors reach the test as
 * exceptions. Writing is compared with exact text, while reading is fed hand-made files that
 * differ from that layout. The file under test lives in a temporary folder made for the test
 * instance and deleted afterwards.
 */
using System.Text;
using Twinrise.Game.Data;

namespace Twinrise.Game.Tests.Data;

/// <summary>The save file's layout, byte for byte where it is fixed, and the rules for reading it back.</summary>
public sealed class SaveFileFormatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a file left by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-save-format-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SavePath => Path.Combine(_folder, SaveSystem.FileName);

    [Fact]
    public void A_record_is_written_with_declaration_namespaces_and_two_space_indentation()
    {
        var record = new SaveData { worldsUnlocked = [4], levels = [new(1, 3), new(2, 0)], lastSyncExperience = 20 };

        XMLUtilities.WriteInXML(SavePath, record, typeof(SaveData));

        // The literal's line ends are normalised because they follow the source file's own, while
        // the record is written with bare line feeds. The literal ends without a line break, so
        // the written file must too.
        Assert.Equal("""
            <?xml version="1.0" encoding="utf-8"?>
            <SaveData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <worldsUnlocked>
                <int>4</int>
              </worldsUnlocked>
              <levels>
                <LevelData>
                  <levelId>1</levelId>
                  <stars>3</stars>
                </LevelData>
                <LevelData>
                  <levelId>2</levelId>
                  <stars>0</stars>
                </LevelData>
              </levels>
              <lastSyncExperience>20</lastSyncExperience>
            </SaveData>
            """.ReplaceLineEndings("\n"), File.ReadAllText(SavePath));
        // 0xEF would be the first byte of a UTF-8 byte-order mark. ReadAllText drops such a mark
        // silently, so the text comparison above can't notice one and the raw bytes are checked.
        Assert.NotEqual(0xEF, File.ReadAllBytes(SavePath)[0]);
    }

    [Fact]
    public void Empty_lists_are_written_as_empty_elements()
    {
        // The largest uint also shows that the number is written unsigned and in full.
        var text = XMLUtilities.ToXML(new SaveData { lastSyncExperience = uint.MaxValue }, typeof(SaveData));

        Assert.Contains("\n  <worldsUnlocked />\n  <levels />\n  <lastSyncExperience>4294967295</lastSyncExperience>\n", text);
    }

    /// <summary>
    /// Each row holds the file's text, then the expected worlds, the (level id, stars) pairs and
    /// the experience. Elements that are absent leave empty lists and an experience of 0.
    /// </summary>
    public static TheoryData<string, int[], (int, int)[], uint> Readable => new()
    {
        // A byte-order mark, Windows line ends and no namespaces at all.
        { "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<SaveData>\r\n  <worldsUnlocked><int>2</int><int>3</int></worldsUnlocked>\r\n</SaveData>", [2, 3], [], 0u },
        // Unknown elements and attributes are ignored, wherever they are.
        { "<SaveData version=\"9\"><coins>5</coins><levels><LevelData extra=\"1\"><levelId>7</levelId><note>x</note><stars>2</stars></LevelData></levels><lastSyncExperience>12</lastSyncExperience></SaveData>", [], [(7, 2)], 12u },
        // A level without stars has 0; without an id it has -1.
        { "<SaveData><levels><LevelData><levelId>4</levelId></LevelData><LevelData><stars>1</stars></LevelData></levels></SaveData>", [], [(4, 0), (-1, 1)], 0u },
        // Children are matched by name, not by position.
        { "<SaveData><lastSyncExperience>3</lastSyncExperience><levels><LevelData><stars>3</stars><levelId>9</levelId></LevelData></levels></SaveData>", [], [(9, 3)], 3u },
        // An empty root is the empty record.
        { "<SaveData/>", [], [], 0u },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Files_are_read_by_element_name_keeping_the_initial_values_of_what_is_missing(string xml, int[] worlds, (int, int)[] levels, uint experience)
    {
        // The encoding adds no byte-order mark of its own, so only the row whose text starts with
        // one has it in the file.
        File.WriteAllText(SavePath, xml, new UTF8Encoding(false));

        var record = XMLUtilities.LoadFromXML<SaveData>(SavePath)!;

        Assert.Equal(worlds, record.worldsUnlocked);
        Assert.Equal(levels, record.levels.Select(l => (l.levelId, l.stars)));
        Assert.Equal(experience, record.lastSyncExperience);
    }

    /// <summary>
    /// With no file, the overload without a fallback returns null and the other returns what its
    /// function builds. Neither call may create the file as a side effect.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_what_the_fallback_makes_or_nothing()
    {
        Assert.Null(XMLUtilities.LoadFromXML<SaveData>(SavePath));
        Assert.Empty(XMLUtilities.LoadFromXML(SavePath, () => new SaveData())!.levels);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_document_type_declaration_is_refused()
    {
        // The document is otherwise well formed and its entity would expand to 1, a valid
        // experience value, so the declaration is the reason for the refusal.
        File.WriteAllText(SavePath, "<!DOCTYPE SaveData [<!ENTITY e \"1\">]><SaveData><lastSyncExperience>&e;</lastSyncExperience></SaveData>");

        Assert.ThrowsAny<Exception>(() => XMLUtilities.LoadFromXML<SaveData>(SavePath));
    }
}
