/*
 * Checks the game's profile reader and writer, SerializatorBinary, against the classic binary
 * formatter, which FormatterTwin drives. Graphs feeds the tests that compare written bytes and
 * that read each side's output with the other. OtherEncodings and PeerEncodings feed the reader
 * alone, with messages laid out by NrbfBuilder or written by a formatter peer. Those tests compare
 * decoded records, not bytes, because many encodings can describe one graph. String identity
 * matters throughout: a text instance met again is written as a reference, so the same texts can
 * give different bytes.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters;

namespace Korvanta.Game.Tests.Profile;

/// <summary>"Profile.bin" against the classic binary formatter itself, in both directions.</summary>
public class ProfileFormatTests
{
    // Strings are shared by identity, as in the formatter: R gives equal texts one instance, and
    // Fresh makes a distinct instance of an equal text.
    static (string, string) R(string key, string value) => (string.Intern(key), string.Intern(value));
    static string Fresh(string text) => new(text.AsSpan());

    /// <summary>
    /// Each row is a name, the records and the length of the list's backing array. Slots beyond the
    /// records are written as one run of nulls, and its length picks the record kind: 4 slots with
    /// one record leave 3 nulls, which fit the one-byte count, while 300 slots with two records
    /// leave 298, which need the 32-bit count.
    /// </summary>
    public static TheoryData<string, (string Key, string Value)[], int> Graphs => new()
    {
        { "no records, no array slots", [], 0 },
        { "one record, default growth (null run < 256)", [R("level", "7")], 4 },
        { "one null slot left", [R("a", "1"), R("b", "2"), R("c", "3")], 4 },
        { "array exactly full", [R("a", "1"), R("b", "2"), R("c", "3"), R("d", "4")], 4 },
        { "null run >= 256", [R("a", "1"), R("b", "2")], 300 },
        { "a shared string becomes a reference", [R("a", "x"), R("b", "x"), R("x", "a"), R("c", ""), R("d", "")], 8 },
        { "equal but distinct strings are written twice", [("a", Fresh("x")), ("b", Fresh("x")), (Fresh("a"), "a")], 4 },
        { "non-ASCII and scrambled text", [R("name", "Zoë 🎯 \u0001\u00ff"), R("crypt", SaveSystem.Crypt("1|2.5|-3")), R("ключ", "値")], 4 },
        { "a game profile", GameProfile(), 16 },
    };

    /// <summary>Records as the store holds them: literal keys, and a new scrambled string for every value.</summary>
    static (string, string)[] GameProfile() =>
    [
        ("hassave", SaveSystem.Crypt("1")), ("level", SaveSystem.Crypt("12")), ("coin", SaveSystem.Crypt("4520")),
        ("gem", SaveSystem.Crypt("33")), ("score", SaveSystem.Crypt("0")), ("soundon", SaveSystem.Crypt("1")),
        ("hapticon", SaveSystem.Crypt("0")), ("occupied_slot", SaveSystem.Crypt("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,")),
        ("bometype_slot", SaveSystem.Crypt("0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,")), ("facebookshare", SaveSystem.Crypt("")),
    ];

    /// <summary>
    /// Both graphs are built from the same record tuples, so the string instances, and with them
    /// the choice between text and reference, are the same on both sides. Comparing hex text
    /// instead of arrays makes a failure show where the bytes part.
    /// </summary>
    [Theory, MemberData(nameof(Graphs))]
    public void Writer_emits_the_formatters_bytes(string _, (string Key, string Value)[] records, int capacity)
    {
        var formatter = FormatterTwin.Serialize(FormatterTwin.Build(records, capacity));
        var ours = SerializatorBinary.Serialize(FormatterTwin.BuildGame(records, capacity));
        Assert.Equal(Convert.ToHexString(formatter), Convert.ToHexString(ours));
    }

    [Fact]
    public void Writer_numbers_shared_objects_as_the_formatter_does()
    {
        // The formatter spends an id on every lookup of a known object, except a repeat of the
        // object looked up just before: a record object listed twice in a row, or a key equal to
        // its own value, spends none.
        (string, string)[] records = [R("same", "same"), R("k", "v"), R("v", "k")];
        // Each entry is the index of the record that fills the slot, so seven slots hold three
        // record objects. It covers an immediate repeat (0, 0 and 2, 2) as well as a return after
        // another object (0, 1, 0), the two cases that differ in the ids they spend.
        int[] order = [0, 0, 1, 0, 2, 2, 1];
        var formatter = FormatterTwin.Serialize(FormatterTwin.Build(records, 8, order));
        var ours = SerializatorBinary.Serialize(FormatterTwin.BuildGame(records, 8, order));
        Assert.Equal(Convert.ToHexString(formatter), Convert.ToHexString(ours));

        var read = SerializatorBinary.Deserialize(formatter);
        Assert.Equal(order.Select(i => records[i]), FormatterTwin.Records(read));
        // Equal texts would pass the check above even if the reader made a new record for each
        // reference. Slots 0 and 3 must hold one and the same object.
        Assert.Same(read.items[0], read.items[3]);
    }

    [Theory, MemberData(nameof(Graphs))]
    public void Formatter_reads_our_bytes_back(string _, (string Key, string Value)[] records, int capacity)
    {
        var twin = FormatterTwin.Deserialize(SerializatorBinary.Serialize(FormatterTwin.BuildGame(records, capacity)));
        Assert.Equal(records, FormatterTwin.Records(twin));
        // The array length is part of the message, so the unused slots have to survive too. With
        // one record and capacity 4 the formatter must get back an array of 4, not 1.
        Assert.Equal(capacity, FormatterTwin.Capacity(twin));
    }

    /// <summary>
    /// Runs each graph through the four combinations of type style and assembly style. The type
    /// style decides whether class records carry member types, and the assembly style how much of
    /// the assembly name is written, so the reader may depend on neither.
    /// </summary>
    [Theory, MemberData(nameof(Graphs))]
    public void Reader_accepts_every_formatter_setting(string _, (string Key, string Value)[] records, int capacity)
    {
        var twin = FormatterTwin.Build(records, capacity);
        foreach (var types in new[] { FormatterTypeStyle.TypesAlways, FormatterTypeStyle.TypesWhenNeeded })
            foreach (var assemblies in new[] { FormatterAssemblyStyle.Full, FormatterAssemblyStyle.Simple })
            {
                var state = SerializatorBinary.Deserialize(FormatterTwin.Serialize(twin, types, assemblies));
                Assert.Equal(records, FormatterTwin.Records(state));
            }
    }

    [Fact]
    public void Types_when_needed_is_the_untyped_record_form()
    {
        // The standard decoder refuses ClassWithMembers / SystemClassWithMembers; ours must not.
        var message = FormatterTwin.Serialize(FormatterTwin.Build([R("level", "3")], 4), FormatterTypeStyle.TypesWhenNeeded);
        // Proves that the message really is in the untyped form. Without this check the test could
        // pass on an ordinary typed message and say nothing about the reader.
        Assert.Throws<NotSupportedException>(() => NrbfDecoder.Decode(new MemoryStream(message)));
        Assert.Equal([R("level", "3")], FormatterTwin.Records(SerializatorBinary.Deserialize(message)));
    }

    /// <summary>Encodings the standard allows but the formatter does not choose; each holds the records a=1, b=2.</summary>
    public static TheoryData<string, byte[]> OtherEncodings()
    {
        var data = new TheoryData<string, byte[]>();
        // Adds the closing record to each message, so the cases below leave it out. Start gives
        // most of them a header with root id 1 and library id 2, the defaults of the builder's
        // methods.
        void Add(string name, NrbfBuilder b) => data.Add(name, b.End().Bytes());
        NrbfBuilder Start() => new NrbfBuilder().Header().Library(2);

        // Member values follow the order in which the record declares them, so here come 9 for the
        // version, 2 for the size and then the array. A reader that went by position would take
        // the wrong values; it has to match the list's members by name.
        Add("list members in reverse order",
            Start().DataState().Ref(3)
                .ClassTyped(3, NrbfBuilder.ListName, null, ("_version", 0, [8]), ("_size", 0, [8]), ("_items", 4, NrbfBuilder.Info("Korvanta.Game.Profile.SaveData[]", 2)))
                .Int(9).Int(2).Ref(4)
                .Array(4, 2).Ref(5).Ref(6)
                .SaveData(5).Str(7, "a").Str(8, "1")
                .ClassWithId(6, 5).Str(9, "b").Str(10, "2"));
        // Each object stands where its reference would be, so the list's members are interrupted
        // by the whole array with its records. Only after the array's third slot, the null, do the
        // size 2 and the version 0 follow.
        Add("everything inline, no references",
            Start().DataState()
                .List().Array(4, 3).SaveData(5).Str(6, "a").Str(7, "1").ClassWithId(8, 5).Str(9, "b").Str(10, "2").Null()
                .Int(2).Int(0));
        // The references point backwards and the DataState comes last under id 20. The root must
        // therefore be found through the id in the header, not taken from the first class record.
        Add("records backwards: strings first, root last",
            new NrbfBuilder().Header(rootId: 20).Library(2).Str(6, "a").Str(7, "1").Str(8, "b").Str(9, "2")
                .SaveData(5).Ref(6).Ref(7).ClassWithId(10, 5).Ref(8).Ref(9)
                .Array(4, 4).Ref(5).Ref(10).Nulls256(2)
                .List().Ref(4).Int(2).Int(2)
                .DataState(id: 20).Ref(3));
        // A library record may stand before an array element but fills no slot: the array of 2
        // still gets two records, although two libraries come in between. The elements also name
        // another class and library than the array declares.
        Add("second library, libraries before array elements",
            Start().DataState().Ref(3).List().Ref(4).Int(2).Int(2)
                .Array(4, 2).Library(30, "Other, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null")
                .ClassTyped(5, "Other.SaveData", 30, ("Key", 1, []), ("Value", 1, [])).Str(6, "a").Str(7, "1")
                .Library(31, "Third").ClassWithId(8, 5).Str(9, "b").Str(10, "2"));
        // A member typed as object carries its own type in front of the value, so size and version
        // arrive as TypedInt records instead of bare integers. The untyped SaveData gives no
        // member types at all, and its strings are known only from the records that follow.
        Add("integers typed as object, names without namespace, untyped SaveData",
            new NrbfBuilder().Header().Library(7, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
                .ClassTyped(1, "DataState", 7, ("items", 3, NrbfBuilder.Info("System.Collections.Generic.List`1[[SaveData, Assembly-CSharp]]"))).Ref(3)
                .ClassTyped(3, "System.Collections.Generic.List`1[[SaveData, Assembly-CSharp]]", null,
                    ("_items", 4, NrbfBuilder.Info("SaveData[]", 7)), ("_size", 2, []), ("_version", 2, []))
                .Ref(4).TypedInt(2).TypedInt(5)
                .Array(4, 2, "SaveData", 7).Ref(5).Ref(6)
                .ClassUntyped(5, "SaveData", 7, "Key", "Value").Str(11, "a").Str(12, "1")
                .ClassWithId(6, 5).Str(13, "b").Str(14, "2"));
        const string oldList = "System.Collections.Generic.List`1[[Korvanta.Game.Profile.SaveData, " + NrbfBuilder.Lib + "]]";
        // The element type, the array member and the class records all carry the namespace here,
        // while the builder's defaults use bare names. The reader has to accept both spellings.
        Add("class names in the game's namespace, as earlier versions wrote them",
            Start().ClassTyped(1, "Korvanta.Game.Profile.DataState", 2, ("items", 3, NrbfBuilder.Info(oldList))).Ref(3)
                .ClassTyped(3, oldList, null, ("_items", 4, NrbfBuilder.Info("Korvanta.Game.Profile.SaveData[]", 2)), ("_size", 0, [8]), ("_version", 0, [8]))
                .Ref(4).Int(2).Int(2)
                .Array(4, 2, "Korvanta.Game.Profile.SaveData").Ref(5).Ref(6)
                .ClassTyped(5, "Korvanta.Game.Profile.SaveData", 2, ("Key", 1, []), ("Value", 1, [])).Str(7, "a").Str(8, "1")
                .ClassWithId(6, 5).Str(9, "b").Str(10, "2"));
        // The null records must add up to the free slots: 2 references + 1 + 3 + 300 = 306. If the
        // sum were smaller, the SaveData records that follow would be taken as array elements.
        Add("array longer than the count with every null form",
            Start().DataState().Ref(3).List().Ref(4).Int(2).Int(2)
                .Array(4, 2 + 1 + 3 + 300).Ref(5).Ref(6).Null().Nulls256(3).Nulls(300)
                .SaveData(5).Str(7, "a").Str(8, "1").ClassWithId(6, 5).Str(9, "b").Str(10, "2"));
        return data;
    }

    [Theory, MemberData(nameof(OtherEncodings))]
    public void Reader_accepts_other_standard_encodings(string _, byte[] message)
    {
        var state = SerializatorBinary.Deserialize(message);
        Assert.Equal([("a", "1"), ("b", "2")], FormatterTwin.Records(state));
    }

    /// <summary>
    /// The value of the only record is a null record in place of a string. It must come back as
    /// empty text, so that users of the records meet no null.
    /// </summary>
    [Fact]
    public void Null_strings_read_as_empty_text()
    {
        var message = new NrbfBuilder().Header().Library(2).DataState().Ref(3).List().Ref(4).Int(1).Int(1)
            .Array(4, 1).Ref(5).SaveData(5).Str(6, "k").Null().End().Bytes();
        Assert.Equal([("k", "")], FormatterTwin.Records(SerializatorBinary.Deserialize(message)));
    }

    /// <summary>
    /// Encodings of the graph that the classic formatter reads and a peer may write, each with the
    /// peer that reads it back. Built by the formatter itself where it can produce the case.
    /// </summary>
    public static TheoryData<string, FormatterTwin, byte[]> PeerEncodings()
    {
        var data = new TheoryData<string, FormatterTwin, byte[]>();
        (string?, string?)[] two = [("a", "1"), ("b", "2")];
        var game = FormatterTwin.Game;
        void Made(string name, FormatterTwin peer, object graph) => data.Add(name, peer, FormatterTwin.Serialize(graph));

        var named = FormatterTwin.WithMembers("name", "data");
        Made("SaveData members under other names", named, named.Graph(two, 4));
        var backing = FormatterTwin.WithMembers("<Key>k__BackingField", "<Value>k__BackingField");
        Made("SaveData members of auto-properties", backing, backing.Graph(two, 4));
        // The key is still the first member but is called "Value". Since the expected records come
        // from the peer, the reader has to tell key from value by position here, not by member
        // name.
        var swapped = FormatterTwin.WithMembers("Value", "Key");
        Made("members named the other way round, key still first", swapped, swapped.Graph(two, 4));
        Made("one record object in two list slots", game, game.Graph(two, 4, [0, 1, 0]));
        // An index of -1 leaves a null in that slot. Such slots lie inside the list's count,
        // unlike spare capacity, so the reader meets them among the records.
        Made("a null slot inside the count", game, game.Graph(two, 4, [0, -1, 1, -1]));
        Made("a record whose key is null", game, game.Graph([(null, "1"), ("b", null)], 4));
        // What follows the end record includes a second complete message with c=3. Only a and b
        // may be read, so reading has to stop at the first end record.
        data.Add("bytes after the message end", game,
            [.. FormatterTwin.Serialize(game.Graph(two, 4)), 0x0B, 0xFF, 0x00, .. FormatterTwin.Serialize(game.Graph([("c", "3")], 1))]);

        // the formatter writes only the plain kind for a list's array; the standard's other kinds by hand
        foreach (var (kind, name) in new[] { (1, "jagged"), (2, "rectangular"), (3, "single with offset"), (4, "jagged with offset"), (5, "rectangular with offset") })
        {
            // Starts an array record by hand, because the builder's Array writes only kind 0:
            // record type 7, object id 4, the kind, one dimension, length 2.
            var b = new NrbfBuilder().Header().Library(2).DataState().Ref(3).List().Ref(4).Int(2).Int(2)
                .Raw(7).Int(4).Raw((byte)kind).Int(1).Int(2);
            // The kinds with an offset hold one lower bound per dimension after the lengths.
            // Leaving it out would shift all that follows by four bytes.
            if (kind >= 3) b.Int(0);
            b.Raw(NrbfBuilder.Class).Text(NrbfBuilder.SaveDataName).Int(2).Ref(5).Ref(6)
                .SaveData(5).Str(7, "a").Str(8, "1").ClassWithId(6, 5).Str(9, "b").Str(10, "2").End();
            data.Add($"element array of kind {name}", game, b.Bytes());
        }
        return data;
    }

    [Theory, MemberData(nameof(PeerEncodings))]
    public void Reader_takes_what_the_classic_formatter_takes_with_the_same_records(string _, FormatterTwin peer, byte[] message)
    {
        // a null text reads as empty text in the game
        var expected = peer.RecordsOf(peer.Read(message)).Select(r => (r.Key ?? "", r.Value ?? "")).ToList();
        // Two empty lists would compare as equal, so a message from which the peer reads nothing
        // must fail here.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, FormatterTwin.Records(SerializatorBinary.Deserialize(message)));
    }
}
