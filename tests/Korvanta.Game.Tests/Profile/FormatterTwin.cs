using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters;
using System.Runtime.Serialization.Formatters.Binary;

namespace Korvanta.Game.Tests.Profile;

/// <summary>
/// Look-alikes of DataState and SaveData for the classic binary formatter, built at run time in an
/// assembly that carries the game assembly's full name, so that the formatter writes exactly the
/// names a profile holds: the same classes, members and library, with no renaming of its output.
/// </summary>
internal static class FormatterTwin
{
    public const string GameAssembly = "Korvanta.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    static readonly Type SaveDataType;
    static readonly Type DataStateType;
    static readonly Type ListType;
    static readonly FieldInfo KeyField, ValueField, ItemsField;

    static FormatterTwin()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(GameAssembly), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule("Korvanta.Game");

        var saveData = module.DefineType("Korvanta.Game.SaveData", TypeAttributes.Public | TypeAttributes.Serializable);
        saveData.DefineField("Key", typeof(string), FieldAttributes.Public);
        saveData.DefineField("Value", typeof(string), FieldAttributes.Public);
        saveData.DefineDefaultConstructor(MethodAttributes.Public);
        SaveDataType = saveData.CreateType();
        ListType = typeof(List<>).MakeGenericType(SaveDataType);

        var dataState = module.DefineType("Korvanta.Game.DataState", TypeAttributes.Public | TypeAttributes.Serializable);
        dataState.DefineField("items", ListType, FieldAttributes.Public);
        dataState.DefineDefaultConstructor(MethodAttributes.Public);
        DataStateType = dataState.CreateType();

        KeyField = SaveDataType.GetField("Key")!;
        ValueField = SaveDataType.GetField("Value")!;
        ItemsField = DataStateType.GetField("items")!;
    }

    /// <summary>
    /// A twin graph: the list is created with <paramref name="capacity"/> and filled by one Add per
    /// record, or per entry of <paramref name="order"/> (indexes into the records, so that one
    /// record object can stand in the list more than once).
    /// </summary>
    public static object Build(IReadOnlyList<(string Key, string Value)> records, int capacity, int[]? order = null)
    {
        var items = records.Select(r =>
        {
            var item = Activator.CreateInstance(SaveDataType)!;
            KeyField.SetValue(item, r.Key);
            ValueField.SetValue(item, r.Value);
            return item;
        }).ToArray();
        var list = (IList)Activator.CreateInstance(ListType, capacity)!;
        foreach (int i in order ?? Enumerable.Range(0, items.Length).ToArray()) list.Add(items[i]);
        var root = Activator.CreateInstance(DataStateType)!;
        ItemsField.SetValue(root, list);
        return root;
    }

    /// <summary>The same graph built from the game's own classes.</summary>
    public static DataState BuildGame(IReadOnlyList<(string Key, string Value)> records, int capacity, int[]? order = null)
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

    /// <summary>Reads a message with the formatter, binding the profile's type names to the twins only.</summary>
    public static object Deserialize(byte[] message)
    {
        var formatter = new BinaryFormatter { Binder = new TwinBinder() };
        using var buffer = new MemoryStream(message);
        return formatter.Deserialize(buffer);
    }

    public static List<(string Key, string Value)> Records(object twinRoot) =>
        List(twinRoot).Cast<object>().Select(i => ((string)KeyField.GetValue(i)!, (string)ValueField.GetValue(i)!)).ToList();

    public static int Capacity(object twinRoot) => (int)ListType.GetProperty("Capacity")!.GetValue(List(twinRoot))!;

    static IList List(object twinRoot) => (IList)ItemsField.GetValue(twinRoot)!;

    public static List<(string Key, string Value)> Records(DataState state) => state.items.Select(i => (i.Key, i.Value)).ToList();

    sealed class TwinBinder : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "Korvanta.Game.DataState" => DataStateType,
            "Korvanta.Game.SaveData" => SaveDataType,
            "Korvanta.Game.SaveData[]" => SaveDataType.MakeArrayType(),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[Korvanta.Game.SaveData,", StringComparison.Ordinal) => ListType,
            _ => throw new SerializationException($"unexpected type {typeName} in {assemblyName}"),
        };
    }
}
