using System.Buffers.Binary;
using System.Text;
using static Korvanta.Game.Profile.ProfileFormat;

namespace Korvanta.Game.Profile;

/// <summary>
/// Reads "Profile.bin": any standard encoding of the one graph DataState → list → SaveData array →
/// SaveData(key, value) strings, and nothing else. Record forms with or without member types,
/// system or library classes, ClassWithId reuse, records inline or referenced (forwards or
/// backwards), shared strings and shared records, every null-run form, null slots, arrays longer
/// than the count, every one-dimensional array kind, extra library records and members in any
/// order (the list's) are accepted. SaveData's two members may carry any names and are taken by
/// position: the key, then the value. One message is read; what follows its
/// end is not looked at. Classes are recognised by name and mapped onto the game's own types; no
/// type is ever looked up or created from the file. Every declared length is checked against the
/// bytes left or a fixed limit before anything is read, and lists grow as records arrive, never to a
/// declared size. Faults raise <see cref="ProfileFormatException"/>.
/// </summary>
internal sealed class ProfileReader
{
    /// <summary>Largest element array accepted (the profile holds tens of records).</summary>
    public const int MaxArrayLength = 1 << 20;
    const int MaxMembers = 64;
    const int MaxNesting = 16;

    static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    enum Kind { DataState, List, SaveData }

    /// <summary>How a member's value is stored.</summary>
    enum Slot { Reference, RawInt32, TypedInt32 }

    sealed record Layout(Kind Kind, string[] Names, Slot[] Slots)
    {
        /// <summary>
        /// Where a member stands. SaveData's two members are named by each writer as it likes, so
        /// they are taken by position: the key first, the value second.
        /// </summary>
        public int IndexOf(string name) => (Kind, name) switch
        {
            (Kind.SaveData, KeyMember) => 0,
            (Kind.SaveData, ValueMember) => 1,
            _ => Array.IndexOf(Names, name),
        };
    }

    /// <summary>A member or element value: null, a 32-bit integer, or the id of an object record.</summary>
    readonly record struct Value(bool IsNull, int Number)
    {
        public static readonly Value Null = new(true, 0);
    }

    abstract record Node;
    sealed record TextNode(string Text) : Node;
    sealed record ObjectNode(Layout Layout, Value[] Values) : Node;
    sealed record ArrayNode(int Length, List<(int Index, int Id)> Elements) : Node;

    readonly byte[] _bytes;
    int _pos;
    readonly HashSet<int> _libraries = new();
    readonly Dictionary<int, Layout> _layouts = new();
    readonly Dictionary<int, Node> _objects = new();

    ProfileReader(byte[] bytes) => _bytes = bytes;

    public static DataState Read(byte[] bytes) => new ProfileReader(bytes).ReadMessage();

    DataState ReadMessage()
    {
        if (_bytes.Length == 0) throw Fail("the file is empty");
        if (Byte() != (byte)Record.SerializedStreamHeader) throw Fail("no serialization header");
        int rootId = Int32();
        Int32(); // header id: unused outside remoting
        int major = Int32(), minor = Int32();
        if (major != 1 || minor != 0) throw Fail($"unsupported format version {major}.{minor}");

        while (true)
        {
            var record = (Record)Byte();
            if (record == Record.MessageEnd) break;
            if (record == Record.BinaryLibrary) ReadLibrary();
            else ReadObject(record, 0);
        }
        // like any reader of one message, what follows its end is left alone
        return BuildGraph(rootId);
    }

    // ---- records ----

    void ReadLibrary()
    {
        int id = Int32();
        String();
        if (!_libraries.Add(id)) throw Fail($"library id {id} is declared twice");
    }

    /// <summary>Reads one object record (class, array or string), stores it by id and returns the id.</summary>
    int ReadObject(Record record, int nesting)
    {
        if (nesting > MaxNesting) throw Fail("objects are nested too deeply");
        int id;
        Node node;
        switch (record)
        {
            case Record.BinaryObjectString:
                id = Int32();
                node = new TextNode(String());
                break;
            case Record.ClassWithId:
            {
                id = Int32();
                int metadataId = Int32();
                if (!_layouts.TryGetValue(metadataId, out var layout)) throw Fail($"class record {id} reuses unknown class metadata {metadataId}");
                node = new ObjectNode(layout, ReadValues(layout, nesting));
                break;
            }
            case Record.ClassWithMembersAndTypes:
            case Record.SystemClassWithMembersAndTypes:
            case Record.ClassWithMembers:
            case Record.SystemClassWithMembers:
            {
                id = Int32();
                var layout = ReadLayout(record);
                _layouts[id] = layout;
                node = new ObjectNode(layout, ReadValues(layout, nesting));
                break;
            }
            case Record.BinaryArray:
                id = Int32();
                node = ReadArray(nesting);
                break;
            case Record.ArraySingleObject:
            case Record.ArraySinglePrimitive:
            case Record.ArraySingleString:
                throw Fail($"{record} records have no place in a profile");
            default:
                throw Fail($"unexpected record type {(int)record}");
        }
        if (id == 0) throw Fail("object id 0");
        if (!_objects.TryAdd(id, node)) throw Fail($"object id {id} is used twice");
        return id;
    }

    Layout ReadLayout(Record record)
    {
        bool system = record is Record.SystemClassWithMembers or Record.SystemClassWithMembersAndTypes;
        bool typed = record is Record.ClassWithMembersAndTypes or Record.SystemClassWithMembersAndTypes;
        string className = String();
        var kind = ClassKind(className);
        int count = Int32();
        if (count < 0 || count > MaxMembers || count > Remaining) throw Fail($"class {className} declares {count} members");

        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = String();
            if (Array.IndexOf(names, names[i], 0, i) >= 0) throw Fail($"member {names[i]} of {className} appears twice");
        }

        var types = new BinaryType[count];
        var primitives = new byte[count];
        if (typed)
        {
            for (int i = 0; i < count; i++) types[i] = (BinaryType)Byte();
            for (int i = 0; i < count; i++) primitives[i] = ReadTypeInfo(types[i]);
        }
        if (!system) RequireLibrary(Int32());

        if (kind == Kind.SaveData && count != 2) throw Fail($"class {className} needs two members (a key and a value), not {count}");
        var slots = new Slot[count];
        for (int i = 0; i < count; i++)
            slots[i] = MemberSlot(kind, className, names[i], typed, types[i], primitives[i]);
        return new Layout(kind, names, slots);
    }

    /// <summary>Reads a member type's additional information; returns the primitive type code where there is one.</summary>
    byte ReadTypeInfo(BinaryType type)
    {
        switch (type)
        {
            case BinaryType.Primitive:
            case BinaryType.PrimitiveArray:
                return Byte();
            case BinaryType.SystemClass:
                String();
                return 0;
            case BinaryType.Class:
                String();
                RequireLibrary(Int32());
                return 0;
            case BinaryType.String:
            case BinaryType.Object:
            case BinaryType.ObjectArray:
            case BinaryType.StringArray:
                return 0;
            default:
                throw Fail($"unknown member type {(int)type}");
        }
    }

    Kind ClassKind(string name)
    {
        if (IsNamed(name, "DataState")) return Kind.DataState;
        if (IsNamed(name, "SaveData")) return Kind.SaveData;
        if (name.StartsWith(ListTypePrefix, StringComparison.Ordinal))
        {
            var argument = name.AsSpan(ListTypePrefix.Length);
            int end = argument.IndexOfAny(',', ']');
            if (end > 0 && IsNamed(argument[..end].Trim().ToString(), "SaveData")) return Kind.List;
        }
        throw Fail($"unexpected class \"{name}\"");
    }

    /// <summary>True for the bare class name or the name in any namespace.</summary>
    static bool IsNamed(string fullName, string name) =>
        fullName == name || (fullName.EndsWith(name, StringComparison.Ordinal) && fullName[^(name.Length + 1)] == '.');

    Slot MemberSlot(Kind kind, string className, string member, bool typed, BinaryType type, byte primitive)
    {
        bool isInt = (kind, member) switch
        {
            (Kind.DataState, ItemsMember) => false,
            (Kind.List, ListArrayMember) => false,
            (Kind.List, ListSizeMember or ListVersionMember) => true,
            (Kind.SaveData, _) => false,
            _ => throw Fail($"class {className} has an unexpected member \"{member}\""),
        };
        if (!typed) return isInt ? Slot.RawInt32 : Slot.Reference;
        if (isInt && type == BinaryType.Primitive && primitive == PrimitiveInt32) return Slot.RawInt32;
        if (isInt && type == BinaryType.Object) return Slot.TypedInt32;
        if (!isInt && type is BinaryType.String or BinaryType.Object or BinaryType.SystemClass or BinaryType.Class) return Slot.Reference;
        throw Fail($"member {member} of {className} has the wrong type ({type})");
    }

    Value[] ReadValues(Layout layout, int nesting)
    {
        var values = new Value[layout.Slots.Length];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = layout.Slots[i] switch
            {
                Slot.RawInt32 => new Value(false, Int32()),
                Slot.TypedInt32 => TypedInt32(),
                _ => ReadReference(nesting),
            };
        }
        return values;
    }

    Value TypedInt32()
    {
        var record = SkipLibraries();
        if (record != Record.MemberPrimitiveTyped) throw Fail($"expected a typed integer, found record type {(int)record}");
        byte primitive = Byte();
        if (primitive != PrimitiveInt32) throw Fail($"expected a 32-bit integer, found primitive type {primitive}");
        return new Value(false, Int32());
    }

    /// <summary>A member value that is an object: null, a reference, or the object's record inline.</summary>
    Value ReadReference(int nesting)
    {
        var record = SkipLibraries();
        return record switch
        {
            Record.ObjectNull => Value.Null,
            Record.MemberReference => new Value(false, NonZeroId()),
            _ => new Value(false, ReadObject(record, nesting + 1)),
        };
    }

    ArrayNode ReadArray(int nesting)
    {
        // every kind describes a one-dimensional array here; those with offsets carry a lower bound, which must be 0
        byte arrayKind = Byte();
        if (arrayKind > ArrayKindRectangularOffset) throw Fail($"unsupported array kind {arrayKind}");
        int rank = Int32();
        if (rank != 1) throw Fail($"array rank {rank}");
        int length = Int32();
        if (length < 0 || length > MaxArrayLength) throw Fail($"array length {length} is out of range");
        if (arrayKind >= ArrayKindSingleOffset)
        {
            int lowerBound = Int32();
            if (lowerBound != 0) throw Fail($"array lower bound {lowerBound}");
        }
        var elementType = (BinaryType)Byte();
        if (elementType != BinaryType.Class) throw Fail($"array elements are not SaveData ({elementType})");
        string elementName = String();
        RequireLibrary(Int32());
        if (!IsNamed(elementName, "SaveData")) throw Fail($"array elements are \"{elementName}\", not SaveData");

        var elements = new List<(int, int)>();
        int index = 0;
        while (index < length)
        {
            var record = SkipLibraries();
            switch (record)
            {
                case Record.ObjectNull:
                    index++;
                    break;
                case Record.ObjectNullMultiple256:
                    index = NullRun(index, Byte(), length);
                    break;
                case Record.ObjectNullMultiple:
                    index = NullRun(index, Int32(), length);
                    break;
                case Record.MemberReference:
                    elements.Add((index++, NonZeroId()));
                    break;
                default:
                    elements.Add((index++, ReadObject(record, nesting + 1)));
                    break;
            }
        }
        return new ArrayNode(length, elements);
    }

    int NullRun(int index, int count, int length)
    {
        if (count < 1 || count > length - index) throw Fail($"a run of {count} nulls does not fit the array");
        return index + count;
    }

    Record SkipLibraries()
    {
        var record = (Record)Byte();
        while (record == Record.BinaryLibrary)
        {
            ReadLibrary();
            record = (Record)Byte();
        }
        return record;
    }

    void RequireLibrary(int id)
    {
        if (!_libraries.Contains(id)) throw Fail($"unknown library id {id}");
    }

    // ---- graph ----

    DataState BuildGraph(int rootId)
    {
        if (!_objects.TryGetValue(rootId, out var root) || root is not ObjectNode { Layout.Kind: Kind.DataState } state)
            throw new ProfileFormatException("Profile data: the root object is not a DataState");

        var result = new DataState();
        var itemsValue = Member(state, ItemsMember);
        if (itemsValue.IsNull) return result;

        var list = Resolve<ObjectNode>(itemsValue, "the record list");
        if (list.Layout.Kind != Kind.List) throw new ProfileFormatException("Profile data: DataState.items is not a list of SaveData");
        var array = Resolve<ArrayNode>(Member(list, ListArrayMember), "the list's element array");
        int size = Member(list, ListSizeMember).Number;
        if (size < 0 || size > array.Length)
            throw new ProfileFormatException($"Profile data: the list claims {size} records in an array of {array.Length}");
        if (list.Layout.IndexOf(ListVersionMember) < 0)
            throw new ProfileFormatException("Profile data: the list has no member _version");

        // the list grows with the records actually present; a null slot holds no record and is left out
        var items = new List<SaveData>();
        var made = new Dictionary<int, SaveData>();
        foreach (var (i, id) in array.Elements)
        {
            if (i >= size) break;
            if (!made.TryGetValue(id, out var item))
            {
                var record = Resolve<ObjectNode>(new Value(false, id), $"record {i}");
                if (record.Layout.Kind != Kind.SaveData) throw new ProfileFormatException($"Profile data: record {i} is not a SaveData");
                item = new SaveData(Text(record, KeyMember), Text(record, ValueMember));
                made.Add(id, item);
            }
            items.Add(item);
        }
        result.items = items;
        return result;
    }

    string Text(ObjectNode record, string member)
    {
        var value = Member(record, member);
        return value.IsNull ? "" : Resolve<TextNode>(value, $"SaveData.{member}").Text;
    }

    static Value Member(ObjectNode node, string name)
    {
        int index = node.Layout.IndexOf(name);
        if (index < 0) throw new ProfileFormatException($"Profile data: {node.Layout.Kind} has no member {name}");
        return node.Values[index];
    }

    T Resolve<T>(Value value, string what) where T : Node
    {
        if (value.IsNull) throw new ProfileFormatException($"Profile data: {what} is null");
        if (!_objects.TryGetValue(value.Number, out var node)) throw new ProfileFormatException($"Profile data: {what} refers to missing object {value.Number}");
        return node as T ?? throw new ProfileFormatException($"Profile data: {what} has the wrong kind of record");
    }

    // ---- primitives ----

    int Remaining => _bytes.Length - _pos;

    void Need(int count)
    {
        if (count > Remaining) throw Fail("the file ends early (truncated)");
    }

    byte Byte()
    {
        Need(1);
        return _bytes[_pos++];
    }

    int Int32()
    {
        Need(4);
        int value = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_pos, 4));
        _pos += 4;
        return value;
    }

    int NonZeroId()
    {
        int id = Int32();
        if (id == 0) throw Fail("reference to object id 0");
        return id;
    }

    /// <summary>A length-prefixed UTF-8 string (7-bit encoded byte count).</summary>
    string String()
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Fail("bad string length");
            byte b = Byte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0) throw Fail("bad string length");
        Need(length);
        string text;
        try { text = StrictUtf8.GetString(_bytes, _pos, length); }
        catch (DecoderFallbackException) { throw Fail("a string is not valid UTF-8"); }
        _pos += length;
        return text;
    }

    ProfileFormatException Fail(string problem) => new($"Profile data is damaged at byte {_pos}: {problem}");
}
