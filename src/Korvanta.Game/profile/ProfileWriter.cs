using System.Runtime.CompilerServices;
using System.Text;
using static Korvanta.Game.Profile.ProfileFormat;

namespace Korvanta.Game.Profile;

/// <summary>
/// Writes a <see cref="DataState"/> as the exact record sequence the classic binary formatter
/// produces for it (types always included): header, library, the DataState class, the list's
/// system class, the element array at the list's capacity with its null tail compressed, one
/// SaveData class record followed by ClassWithId records, and the message end. Object ids follow
/// the formatter's numbering; a string object already written becomes a reference to it.
/// </summary>
// the writer only wraps the caller's stream (left open) and is flushed before the stream is read
#pragma warning disable CA1001
internal sealed class ProfileWriter
#pragma warning restore CA1001
{
    const int RootId = 1;
    const int LibraryId = 2;

    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    readonly BinaryWriter _out;

    // Object ids are numbered as the formatter numbers them: objects (strings included) are told
    // apart by identity, and every lookup takes the next number, even for an object that already
    // has an id, except a lookup of the object looked up just before.
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    int _counter = 1;
    object? _last;
    int _lastId;

    ProfileWriter(Stream stream) => _out = new BinaryWriter(stream, Utf8, leaveOpen: true);

    public static byte[] Write(DataState state)
    {
        using var buffer = new MemoryStream();
        var writer = new ProfileWriter(buffer);
        writer.WriteMessage(state);
        writer._out.Flush();
        return buffer.ToArray();
    }

    void WriteMessage(DataState state)
    {
        Id(state, out _);       // RootId
        Id(new object(), out _); // LibraryId: the formatter numbers the library like an object
        Emit(Record.SerializedStreamHeader);
        _out.Write(RootId);
        _out.Write(-1); // header id
        _out.Write(1);  // major version
        _out.Write(0);  // minor version

        Emit(Record.BinaryLibrary);
        _out.Write(LibraryId);
        _out.Write(Library);

        Emit(Record.ClassWithMembersAndTypes);
        _out.Write(RootId);
        _out.Write(DataStateType);
        _out.Write(1);
        _out.Write(ItemsMember);
        _out.Write((byte)BinaryType.SystemClass);
        _out.Write(ListType);
        _out.Write(LibraryId);

        var list = state.items;
        if (list is null)
        {
            Emit(Record.ObjectNull);
        }
        else
        {
            int listId = Id(list, out _);
            Reference(listId);
            WriteList(listId, list);
        }
        Emit(Record.MessageEnd);
    }

    void WriteList(int listId, List<SaveData> list)
    {
        var array = new object();
        int arrayId = Id(array, out _);
        Emit(Record.SystemClassWithMembersAndTypes);
        _out.Write(listId);
        _out.Write(ListType);
        _out.Write(3);
        _out.Write(ListArrayMember);
        _out.Write(ListSizeMember);
        _out.Write(ListVersionMember);
        _out.Write((byte)BinaryType.Class);
        _out.Write((byte)BinaryType.Primitive);
        _out.Write((byte)BinaryType.Primitive);
        _out.Write(SaveDataArrayType);
        _out.Write(LibraryId);
        _out.Write(PrimitiveInt32);
        _out.Write(PrimitiveInt32);
        Reference(arrayId);
        _out.Write(list.Count);
        _out.Write(ListVersion(list));

        // The element array: the list's whole backing store, references first, then the objects.
        int capacity = list.Capacity;
        Emit(Record.BinaryArray);
        _out.Write(arrayId);
        _out.Write(ArrayKindSingle);
        _out.Write(1); // rank
        _out.Write(capacity);
        _out.Write((byte)BinaryType.Class);
        _out.Write(SaveDataType);
        _out.Write(LibraryId);

        var order = new List<(SaveData Item, int Id)>();
        int nulls = 0;
        for (int i = 0; i < capacity; i++)
        {
            var item = i < list.Count ? list[i] : null;
            if (item is null) { nulls++; continue; }
            FlushNulls(ref nulls);
            int id = Id(item, out bool isNew);
            if (isNew) order.Add((item, id));
            Reference(id);
        }
        FlushNulls(ref nulls);

        int firstId = 0;
        foreach (var (item, id) in order)
        {
            if (firstId == 0)
            {
                firstId = id;
                Emit(Record.ClassWithMembersAndTypes);
                _out.Write(id);
                _out.Write(SaveDataType);
                _out.Write(2);
                _out.Write(KeyMember);
                _out.Write(ValueMember);
                _out.Write((byte)BinaryType.String);
                _out.Write((byte)BinaryType.String);
                _out.Write(LibraryId);
            }
            else
            {
                Emit(Record.ClassWithId);
                _out.Write(id);
                _out.Write(firstId);
            }
            String(item.Key);
            String(item.Value);
        }
    }

    void FlushNulls(ref int count)
    {
        if (count == 1)
        {
            Emit(Record.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            Emit(Record.ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else if (count >= 256)
        {
            Emit(Record.ObjectNullMultiple);
            _out.Write(count);
        }
        count = 0;
    }

    void String(string? text)
    {
        if (text is null)
        {
            Emit(Record.ObjectNull);
            return;
        }
        int id = Id(text, out bool isNew);
        if (!isNew)
        {
            Reference(id);
            return;
        }
        Emit(Record.BinaryObjectString);
        _out.Write(id);
        _out.Write(text);
    }

    /// <summary>The id of <paramref name="value"/>; <paramref name="isNew"/> when it has not been written yet.</summary>
    int Id(object value, out bool isNew)
    {
        if (ReferenceEquals(value, _last))
        {
            isNew = false;
            return _lastId;
        }
        int next = _counter++;
        isNew = !_ids.TryGetValue(value, out int id);
        if (isNew) _ids.Add(value, id = next);
        _last = value;
        _lastId = id;
        return id;
    }

    void Reference(int id)
    {
        Emit(Record.MemberReference);
        _out.Write(id);
    }

    void Emit(Record kind) => _out.Write((byte)kind);

    /// <summary>The list's change counter, stored as the formatter stores it.</summary>
    static int ListVersion(List<SaveData> list)
    {
        try { return VersionField(list); }
        catch (MissingFieldException) { return list.Count; }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    static extern ref int VersionField(List<SaveData> list);
}
