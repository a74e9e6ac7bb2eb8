/*
 * Feeds hand-built binary-formatter messages to SerializatorBinary.Deserialize and checks both the
 * outcome and how much the calling thread allocates. Refused builds the bad messages and pairs
 * each with its text from Reasons; the theory then runs once per row. One fact cuts a good file at
 * every length, and two more load valid messages that declare about a million slots but hold one
 * or two records. The builder calls append records in file order and tie them together by id: 1 is
 * the root, 3 the list, 4 its array, and the SaveData records start at 5.
 */
namespace Korvanta.Game.Tests.Profile;

/// <summary>Damaged and hostile files: each is refused with ProfileFormatException, quickly and without large allocations.</summary>
[Collection(Independent.Name)]
public class HostileProfileTests
{
    static readonly (string, string)[] TwoRecords = [("a", "1"), ("b", "2")];

    /// <summary>
    /// Declares library 2 up front because the class records that follow name their library by that
    /// id.
    /// </summary>
    static NrbfBuilder Start() => new NrbfBuilder().Header().Library(2);

    /// <summary>Root and list as the formatter writes them, up to the array record.</summary>
    static NrbfBuilder UpToArray(int size = 0) => Start().DataState().Ref(3).List().Ref(4).Int(size).Int(0);

    /// <summary>What each refusal must say (so that a file is refused for the right reason).</summary>
    static readonly Dictionary<string, string> Reasons = new()
    {
        ["empty file"] = "the file is empty",
        ["not a message"] = "no serialization header",
        ["format version 2.0"] = "unsupported format version",
        ["no message end"] = "truncated",
        ["100M null slots in a few hundred bytes"] = "array length 100000000 is out of range",
        ["a null run past the array end"] = "does not fit the array",
        ["a null run of zero"] = "a run of 0 nulls",
        ["negative array length"] = "array length -1",
        ["count larger than the array"] = "claims 2000000 records",
        ["negative count"] = "claims -1 records",
        ["string declaring 2 GB"] = "truncated",
        ["string length of six bytes"] = "bad string length",
        ["class declaring millions of members"] = "declares 5000000 members",
        ["invalid UTF-8"] = "not valid UTF-8",
        ["root is a string"] = "root object is not a DataState",
        ["root id never defined"] = "root object is not a DataState",
        ["root of a foreign class"] = "unexpected class \"System.Diagnostics.Process\"",
        ["list of a foreign element type"] = "unexpected class",
        ["unexpected member"] = "unexpected member \"command\"",
        ["member declared twice"] = "appears twice",
        ["count typed as text"] = "has the wrong type (String)",
        ["typed count holding a double"] = "expected a 32-bit integer",
        ["items refers to a string"] = "the record list has the wrong kind",
        ["array of another element type"] = "not SaveData",
        ["list without an array"] = "element array is null",
        ["list without _version"] = "no member _version",
        ["SaveData without Value"] = "needs two members (a key and a value), not 1",
        ["key refers to a record"] = "SaveData.Key has the wrong kind",
        ["reference to a missing object"] = "missing object 99",
        ["element refers to the list"] = "record 0 is not a SaveData",
        ["object id used twice"] = "object id 4 is used twice",
        ["object id 0"] = "object id 0",
        ["library declared twice"] = "library id 2 is declared twice",
        ["unknown library"] = "unknown library id 5",
        ["ClassWithId with unknown metadata"] = "unknown class metadata 42",
        ["an object array"] = "ArraySingleObject",
        ["a method call record"] = "unexpected record type 21",
        ["a null run as a member value"] = "unexpected record type 13",
        ["multi-dimensional array"] = "array rank 2",
        ["array kind past the standard's"] = "unsupported array kind 6",
        ["array with a lower bound"] = "array lower bound 5",
        ["100k nested records"] = "nested too deeply",
    };

    /// <summary>
    /// Apart from the first two cases and the one about the missing end, every message is closed
    /// with End, so that a reader cannot refuse it merely for stopping short.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var data = new TheoryData<string, byte[], string>();
        // The lookup throws for a name that has no entry in Reasons, so a new case needs its
        // expected text there first.
        void Add(string name, NrbfBuilder b) => data.Add(name, b.Bytes(), Reasons[name]);

        Add("empty file", new NrbfBuilder());
        Add("not a message", new NrbfBuilder().Text("hassave=1;level=3"));
        Add("format version 2.0", new NrbfBuilder().Header(major: 2).End());
        Add("no message end", NrbfBuilder.Standard(TwoRecords, 2));
        // The run fills the declared length exactly, which leaves the length itself as the only
        // ground for refusal. Allocating it would take 800 MB at eight bytes a slot.
        Add("100M null slots in a few hundred bytes", UpToArray().Array(4, 100_000_000).Nulls(100_000_000).End());
        Add("a null run past the array end", UpToArray().Array(4, 10).Nulls(11).End());
        // The second run alone fills all ten slots, so the zero run is the only thing wrong.
        Add("a null run of zero", UpToArray().Array(4, 10).Nulls(0).Nulls(10).End());
        Add("negative array length", UpToArray().Array(4, -1).End());
        Add("count larger than the array", UpToArray(size: 2_000_000).Array(4, 0).End());
        Add("negative count", UpToArray(size: -1).Array(4, 0).End());
        // String lengths are stored seven bits to a byte, low bits first. Four 0xFF bytes give 28
        // one bits and 0x07 adds three more: 2^31 - 1 = 2,147,483,647, a legal length with almost
        // no data behind it.
        Add("string declaring 2 GB", Start().Raw(6).Int(9).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End());
        // Here the fifth byte still has its high bit set and asks for a sixth, more than a 32-bit
        // length may use, so the prefix itself is refused.
        Add("string length of six bytes", Start().Raw(6).Int(9).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01).End());
        // No member names follow the count. The expected text is about the count, so it has to be
        // checked before the names are read.
        Add("class declaring millions of members", Start().Raw(5).Int(1).Text("Korvanta.Game.Profile.DataState").Int(5_000_000).End());
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
        Add("invalid UTF-8", Start().Raw(6).Int(9).Raw(2, 0xC3, 0x28).End());
        Add("root is a string", new NrbfBuilder().Header(rootId: 9).Str(9, "DataState").End());
        Add("root id never defined", new NrbfBuilder().Header(rootId: 77).Library(2).DataState().Null().End());
        Add("root of a foreign class", Start().ClassUntyped(1, "System.Diagnostics.Process", 2, "items").Null().End());
        Add("list of a foreign element type", Start().DataState().Ref(3)
            .ClassTyped(3, "System.Collections.Generic.List`1[[System.String, mscorlib]]", null, ("_size", 0, [8])).Int(0).End());
        Add("unexpected member", Start().ClassTyped(1, "Korvanta.Game.Profile.DataState", 2, ("items", 2, []), ("command", 1, [])).Null().Null().End());
        Add("member declared twice", Start().ClassTyped(1, "Korvanta.Game.Profile.DataState", 2, ("items", 2, []), ("items", 2, [])).Null().Null().End());
        // Type code 1 declares _size as a string; the usual form is code 0 with 8, a 32-bit
        // integer. No member values follow, so the declaration alone must cause the refusal.
        Add("count typed as text", Start().DataState().Ref(3)
            .ClassTyped(3, NrbfBuilder.ListName, null, ("_items", 2, []), ("_size", 1, []), ("_version", 0, [8])).End());
        // Declaring _size as an object (code 2) moves the decision to the value: record 8 carries
        // its own type, and code 6 with eight bytes is a double.
        Add("typed count holding a double", Start().DataState().Ref(3)
            .ClassTyped(3, NrbfBuilder.ListName, null, ("_items", 2, []), ("_size", 2, []), ("_version", 0, [8])).Null().Raw(8, 6).Raw(new byte[8]).End());
        Add("items refers to a string", Start().DataState().Ref(3).Str(3, "x").End());
        Add("array of another element type", UpToArray().Array(4, 0, "System.String").End());
        Add("list without an array", Start().DataState().Ref(3).List().Null().Int(0).Int(0).End());
        Add("list without _version", Start().DataState().Ref(3)
            .ClassTyped(3, NrbfBuilder.ListName, null, ("_items", 2, []), ("_size", 0, [8])).Ref(4).Int(0).Array(4, 0).End());
        Add("SaveData without Value", UpToArray(size: 1).Array(4, 1).Ref(5)
            .ClassTyped(5, NrbfBuilder.SaveDataName, 2, ("Key", 1, [])).Str(6, "k").End());
        Add("key refers to a record", UpToArray(size: 1).Array(4, 1).Ref(5).SaveData(5).Ref(5).Str(6, "v").End());
        // References may point forward, as Ref(3) does before the list is written, so a missing
        // target is only certain once the message has ended.
        Add("reference to a missing object", UpToArray(size: 1).Array(4, 1).Ref(99).End());
        Add("element refers to the list", UpToArray(size: 1).Array(4, 1).Ref(3).End());
        Add("object id used twice", UpToArray().Array(4, 0).Str(4, "again").End());
        Add("object id 0", Start().DataState().Ref(3).List().Ref(4).Int(0).Int(0).Array(0, 0).End());
        Add("library declared twice", Start().Library(2).End());
        Add("unknown library", new NrbfBuilder().Header().DataState(library: 5).Null().End());
        Add("ClassWithId with unknown metadata", Start().DataState().Ref(3).ClassWithId(3, 42).End());
        Add("an object array", Start().DataState().Ref(3).Raw(16).Int(3).Int(0).End());
        Add("a method call record", Start().Raw(21).End());
        Add("a null run as a member value", Start().DataState().Nulls256(2).End());
        // The standard's array kinds run from 0 to 5, so 6 is the first value outside them.
        Add("array kind past the standard's", UpToArray().Raw(7).Int(4).Raw(6).Int(1).Int(0).Raw(4).Text(NrbfBuilder.SaveDataName).Int(2).End());
        Add("array with a lower bound", UpToArray().Raw(7).Int(4).Raw(3).Int(1).Int(0).Int(5).Raw(4).Text(NrbfBuilder.SaveDataName).Int(2).End());
        Add("multi-dimensional array", UpToArray().Raw(7).Int(4).Raw(2).Int(2).Int(1).Int(1).Raw(4).Text(NrbfBuilder.SaveDataName).Int(2).Null().End());

        // A chain of inline DataState records, each the items of the one before.
        var deep = Start().DataState();
        // Each record reuses the class of object 1, whose single member is filled by the next
        // record. The ids run from 12 to 100009, clear of 1 and 2. A reader recursing without a
        // limit would overflow the stack, which .NET cannot catch and which would end the whole
        // test run.
        for (int id = 2; id < 100_000; id++) deep.ClassWithId(id + 10, 1);
        Add("100k nested records", deep.Null().End());
        return data;
    }

    [Theory, MemberData(nameof(Refused))]
    public void Refuses_without_large_allocation(string _, byte[] message, string reason)
    {
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Assert.Throws wants exactly this type: an end-of-stream or out-of-memory exception
        // escaping from the reader fails the test.
        var e = Assert.Throws<ProfileFormatException>(() => SerializatorBinary.Deserialize(message));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(reason, e.Message);
        // The fixed part leaves room for the exception and its text, the rest grows with the file:
        // a 500-byte message may cost 262,144 + 2,000 = 264,144 bytes.
        Assert.True(allocated < 256 * 1024 + 4L * message.Length, $"allocated {allocated} bytes for a {message.Length}-byte file");
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_is_refused()
    {
        var whole = SerializatorBinary.Serialize(FormatterTwin.BuildGame([("level", "12"), ("coin", "9000"), ("level2", "12")], 4));
        // Runs from the empty file to the one lacking only its last byte, the message end record;
        // the whole file is not among them.
        for (int length = 0; length < whole.Length; length++)
            Assert.Throws<ProfileFormatException>(() => SerializatorBinary.Deserialize(whole[..length]));
    }

    /// <summary>
    /// The reference and the run add up to MaxArrayLength exactly, so this also pins the largest
    /// length as accepted.
    /// </summary>
    [Fact]
    public void Huge_declared_null_runs_inside_the_limit_cost_nothing()
    {
        // A million declared slots in a few hundred bytes (most of them type names): read as a count, never allocated.
        var message = UpToArray(size: 1).Array(4, ProfileReader.MaxArrayLength).Ref(5).Nulls(ProfileReader.MaxArrayLength - 1)
            .SaveData(5).Str(6, "k").Str(7, "v").End().Bytes();
        Assert.True(message.Length < 600, $"{message.Length} bytes");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var state = SerializatorBinary.Deserialize(message);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes");
        Assert.Equal([("k", "v")], FormatterTwin.Records(state));
    }

    [Fact]
    public void A_list_claiming_a_million_records_costs_only_the_records_present()
    {
        // under a kilobyte that declares 2^20 records in the count and the array, two of them present
        const int claimed = 1 << 20;
        // Two references and 1,048,574 nulls make up the claimed 1,048,576 slots. Unlike the
        // previous test, the list's count covers the nulls too, so sizing a list from it would
        // already take about 8 MB. ClassWithId(6, 5) gives the second record the class description
        // of object 5.
        var message = UpToArray(size: claimed).Array(4, claimed).Ref(5).Ref(6).Nulls(claimed - 2)
            .SaveData(5).Str(7, "level").Str(8, "3").ClassWithId(6, 5).Str(9, "coin").Str(10, "40").End().Bytes();
        Assert.True(message.Length < 1024, $"{message.Length} bytes");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var state = SerializatorBinary.Deserialize(message);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes for a {message.Length}-byte file");
        // Records reads Key from every item, so a null slot kept in the loaded list would throw
        // here.
        Assert.Equal([("level", "3"), ("coin", "40")], FormatterTwin.Records(state));
    }
}
