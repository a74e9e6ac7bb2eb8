namespace Korvanta.Game.Profile;

/// <summary>
/// Names and record codes of "Profile.bin", a binary object-serialization message (MS-NRBF)
/// holding one <see cref="DataState"/> graph. The class names are exactly "DataState" and
/// "SaveData", with no namespace: those are the names every program that shares the file binds.
/// The records are the ones the classic .NET binary formatter writes for classes of those names in
/// a library of this name, so the file stays readable by that formatter and by other readers.
/// Files of earlier versions name the classes in the game's namespace; the reader takes both.
/// </summary>
internal static class ProfileFormat
{
    public const string Library = "Korvanta.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string DataStateType = "DataState";
    public const string SaveDataType = "SaveData";
    public const string SaveDataArrayType = SaveDataType + "[]";
    public const string ListTypePrefix = "System.Collections.Generic.List`1[[";
    public const string ListType = ListTypePrefix + SaveDataType + ", " + Library + "]]";

    public const string ItemsMember = "items";
    public const string ListArrayMember = "_items";
    public const string ListSizeMember = "_size";
    public const string ListVersionMember = "_version";
    public const string KeyMember = "Key";
    public const string ValueMember = "Value";

    /// <summary>Record type codes (RecordTypeEnumeration).</summary>
    public enum Record : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembers = 2,
        ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberPrimitiveTyped = 8,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
        ArraySingleObject = 16,
        ArraySingleString = 17,
    }

    /// <summary>Member type codes (BinaryTypeEnumeration).</summary>
    public enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    public const byte PrimitiveInt32 = 8;
    /// <summary>Array kinds (BinaryArrayTypeEnumeration): Single, Jagged, Rectangular, then the same three with lower bounds.</summary>
    public const byte ArrayKindSingle = 0, ArrayKindSingleOffset = 3, ArrayKindRectangularOffset = 5;
}
