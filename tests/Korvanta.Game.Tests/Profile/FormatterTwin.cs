using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters;
using System.Runtime.Serialization.Formatters.Binary;

namespace Korvanta.Game.Tests.Profile;

/// <summary>
/// Look-alikes of DataState and SaveData for the classic binary formatter, built at run time in an
/// assembly that carries the game assembly's full name, with the class names exactly "DataState" and
/// "SaveData" (no namespace), so that the formatter writes what a profile holds: the same classes,
/// members and library, with no renaming of its output. Another program that follows the format
/// may name the two SaveData members as it likes; <see cref="WithMembers"/> builds such a peer.
/// </summary>
public sealed class FormatterTwin
{
    public const string GameAssembly = "Korvanta.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The twin with the game's own member names.</summary>
    public static readonly FormatterTwin Game = new("Key", "Value");

    readonly Type _saveData, _dataState, _list;
    readonly FieldInfo _key, _value, _items;

    FormatterTwin(string keyMember, string valueMember)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(GameAssembly), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule("Korvanta.Game");

        var saveData = module.DefineType("SaveData", TypeAttributes.Public | TypeAttributes.Serializable);
        saveData.DefineField(keyMember, typeof(string), FieldAttributes.Public);
        saveData.DefineField(valueMember, typeof(string), FieldAttributes.Public);
        saveData.DefineDefaultConstructor(MethodAttributes.Public);
        _saveData = saveData.CreateType();
        _list = typeof(List<>).MakeGenericType(_saveData);

        var dataState = module.DefineType("DataState", TypeAttributes.Public | TypeAttributes.Serializable);
        dataState.DefineField("items", _list, FieldAttributes.Public);
        dataState.DefineDefaultConstructor(MethodAttributes.Public);
        _dataState = dataState.CreateType();

        _key = _saveData.GetField(keyMember)!;
        _value = _saveData.GetField(valueMember)!;
        _items = _dataState.GetField("items")!;
    }

    /// <summary>A peer whose SaveData members carry other names (in this order: key, then value).</summary>
    public static FormatterTwin WithMembers(string keyMember, string valueMember) => new(keyMember, valueMember);

    /// <summary>
    /// A twin graph: the list is created with <paramref name="capacity"/> and filled by one Add per
    /// record, or per entry of <paramref name="order"/> (indexes into the records, so that one
    /// record object can stand in the list more than once; -1 adds a null).
    /// </summary>
    public object Graph(IReadOnlyList<(string? Key, string? Value)> records, int capacity, int[]? order = null)
    {
        var items = records.Select(r =>
        {
            var item = Activator.CreateInstance(_saveData)!;
            _key.SetValue(item, r.Key);
            _value.SetValue(item, r.Value);
            return item;
        }).ToArray();
        var list = (IList)Activator.CreateInstance(_list, capacity)!;
        foreach (int i in order ?? Enumerable.Range(0, items.Length).ToArray()) list.Add(i < 0 ? null : items[i]);
        var root = Activator.CreateInstance(_dataState)!;
        _items.SetValue(root, list);
        return root;
    }

    /// <summary>Reads a message with the formatter, binding the exact names DataState and SaveData to this twin and nothing else.</summary>
    public object Read(byte[] message)
    {
        var formatter = new BinaryFormatter { Binder = new ExactNames(this) };
        using var buffer = new MemoryStream(message);
        return formatter.Deserialize(buffer);
    }

    /// <summary>The records of a twin graph as the formatter made them, null slots left out.</summary>
    public List<(string? Key, string? Value)> RecordsOf(object twinRoot) =>
        ((IList)_items.GetValue(twinRoot)!).Cast<object?>().Where(i => i is not null)
            .Select(i => ((string?)_key.GetValue(i), (string?)_value.GetValue(i))).ToList();

    public int CapacityOf(object twinRoot) => (int)_list.GetProperty("Capacity")!.GetValue(_items.GetValue(twinRoot))!;

    // ---- the game twin's shortcuts ----

    public static object Build(IReadOnlyList<(string Key, string Value)> records, int capacity, int[]? order = null) =>
        Game.Graph(records.Select(r => ((string?)r.Key, (string?)r.Value)).ToList(), capacity, order);

    /// <summary>The same graph built from the game's own classes.</summary>
    internal static DataState BuildGame(IReadOnlyList<(string Key, string Value)> records, int capacity, int[]? order = null)
    {
        var items = records.Select(r => new SaveData(r.Key, r.Value)).ToArray();
        var state = new DataState { items = new List<SaveData>(capacity) };
        foreach (int i in order ?? Enumerable.Range(0, items.Length).ToArray()) state.AddItem(items[i]);
        return state;
    }

    public static byte[] Serialize(object graph, FormatterTypeStyle types = FormatterTypeStyle.TypesAlways,
        FormatterAssemblyStyle assemblies = FormatterAssemblyStyle.Full)
    {
        var formatter = new BinaryFormatter { TypeFormat = types, AssemblyFormat = assemblies };
        using var buffer = new MemoryStream();
        formatter.Serialize(buffer, graph);
        return buffer.ToArray();
    }

    public static object Deserialize(byte[] message) => Game.Read(message);

    public static List<(string Key, string Value)> Records(object twinRoot) => Game.RecordsOf(twinRoot).Select(r => (r.Key!, r.Value!)).ToList();

    public static int Capacity(object twinRoot) => Game.CapacityOf(twinRoot);

    internal static List<(string Key, string Value)> Records(DataState state) => state.items.Select(i => (i.Key, i.Value)).ToList();

    /// <summary>Binds exactly the names a profile's peers agree on; anything else is refused.</summary>
    sealed class ExactNames(FormatterTwin twin) : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "DataState" => twin._dataState,
            "SaveData" => twin._saveData,
            "SaveData[]" => twin._saveData.MakeArrayType(),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[SaveData,", StringComparison.Ordinal) => twin._list,
            _ => throw new SerializationException($"unexpected type {typeName} in {assemblyName}"),
        };
    }
}
