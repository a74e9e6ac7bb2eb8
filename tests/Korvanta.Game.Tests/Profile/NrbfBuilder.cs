using System.Text;

namespace Korvanta.Game.Tests.Profile;

/// <summary>Writes hand-made MS-NRBF messages, record by record, for encodings the formatter never chooses and for hostile files.</summary>
internal sealed class NrbfBuilder
{
    public const string Lib = FormatterTwin.GameAssembly;
    public const string SaveDataName = "SaveData";
    public const string ListName = "System.Collections.Generic.List`1[[" + SaveDataName + ", " + Lib + "]]";

    // Member types (BinaryTypeEnumeration) and the primitive code of Int32.
    public const byte Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, Int32 = 8;

    readonly MemoryStream _buffer = new();
    readonly BinaryWriter _out;

    public NrbfBuilder() => _out = new BinaryWriter(_buffer, new UTF8Encoding(false));

    public byte[] Bytes()
    {
        _out.Flush();
        return _buffer.ToArray();
    }

    public NrbfBuilder Raw(params byte[] bytes) { _out.Write(bytes); return this; }
    public NrbfBuilder Int(int value) { _out.Write(value); return this; }
    public NrbfBuilder Text(string value) { _out.Write(value); return this; }

    public NrbfBuilder Header(int rootId = 1, int major = 1, int minor = 0) => Raw(0).Int(rootId).Int(-1).Int(major).Int(minor);
    public NrbfBuilder Library(int id, string name = Lib) => Raw(12).Int(id).Text(name);
    public NrbfBuilder End() => Raw(11);

    public NrbfBuilder Ref(int id) => Raw(9).Int(id);
    public NrbfBuilder Null() => Raw(10);
    public NrbfBuilder Nulls256(byte count) => Raw(13, count);
    public NrbfBuilder Nulls(int count) => Raw(14).Int(count);
    public NrbfBuilder Str(int id, string value) => Raw(6).Int(id).Text(value);
    public NrbfBuilder TypedInt(int value) => Raw(8, Int32).Int(value);

    /// <summary>A class record with member types; each member is (name, type, additional info as raw bytes).</summary>
    public NrbfBuilder ClassTyped(int id, string name, int? library, params (string Name, byte Type, byte[] Info)[] members)
    {
        Raw(library is null ? (byte)4 : (byte)5).Int(id).Text(name).Int(members.Length);
        foreach (var m in members) Text(m.Name);
        foreach (var m in members) Raw(m.Type);
        foreach (var m in members) Raw(m.Info);
        return library is null ? this : Int(library.Value);
    }

    /// <summary>A class record without member types (the formatter's "types when needed").</summary>
    public NrbfBuilder ClassUntyped(int id, string name, int? library, params string[] members)
    {
        Raw(library is null ? (byte)2 : (byte)3).Int(id).Text(name).Int(members.Length);
        foreach (var m in members) Text(m);
        return library is null ? this : Int(library.Value);
    }

    public NrbfBuilder ClassWithId(int id, int metadataId) => Raw(1).Int(id).Int(metadataId);

    public NrbfBuilder Array(int id, int length, string elementName = SaveDataName, int library = 2) =>
        Raw(7).Int(id).Raw(0).Int(1).Int(length).Raw(Class).Text(elementName).Int(library);

    // Common record heads, as the formatter writes them; the member values follow.
    public NrbfBuilder DataState(int id = 1, int library = 2) =>
        ClassTyped(id, "DataState", library, ("items", SystemClass, Info(ListName)));

    public NrbfBuilder List(int id = 3, int library = 2) =>
        ClassTyped(id, ListName, null, ("_items", Class, Info(SaveDataName + "[]", library)), ("_size", Primitive, [Int32]), ("_version", Primitive, [Int32]));

    public NrbfBuilder SaveData(int id, int library = 2) =>
        ClassTyped(id, SaveDataName, library, ("Key", String, []), ("Value", String, []));

    /// <summary>Additional type information: a type name, optionally followed by its library id.</summary>
    public static byte[] Info(string typeName, int? library = null)
    {
        var b = new NrbfBuilder().Text(typeName);
        if (library is not null) b.Int(library.Value);
        return b.Bytes();
    }

    /// <summary>A complete, valid message in the formatter's layout with the given records and array capacity.</summary>
    public static NrbfBuilder Standard(IReadOnlyList<(string Key, string Value)> records, int capacity)
    {
        var b = new NrbfBuilder().Header().Library(2).DataState().Ref(3).List().Ref(4).Int(records.Count).Int(records.Count).Array(4, capacity);
        for (int i = 0; i < records.Count; i++) b.Ref(5 + i);
        if (capacity > records.Count) b.Nulls(capacity - records.Count);
        int stringId = 5 + records.Count;
        for (int i = 0; i < records.Count; i++)
        {
            if (i == 0) b.SaveData(5); else b.ClassWithId(5 + i, 5);
            b.Str(stringId++, records[i].Key).Str(stringId++, records[i].Value);
        }
        return b;
    }
}
