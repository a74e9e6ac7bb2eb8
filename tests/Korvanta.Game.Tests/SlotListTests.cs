namespace Korvanta.Game.Tests;

[Collection(Independent.Name)]
public class SlotListTests
{
    [Fact]
    public void The_lists_are_one_piece_per_slot_with_a_final_comma()
    {
        Assert.Equal("t,f,t,", SlotLists.EncodeOccupied(new[] { true, false, true }));
        Assert.Equal("32,0,20,", SlotLists.EncodeTypes(new[] { 32, 0, 20 }));
        Assert.Equal("", SlotLists.EncodeTypes(Array.Empty<int>()));
    }

    [Theory]
    [InlineData("", "t,t,t,t,")]           // empty: the array keeps its values
    [InlineData("f,", "f,t,t,t,")]         // fewer pieces: only the first slots change
    [InlineData("f,x,f,T,", "f,t,f,t,")]   // other pieces leave their slot unchanged
    [InlineData("f,f,f,f,f,f,", "f,f,f,f,")] // more pieces than slots: the rest is ignored
    public void Decoding_the_occupied_list(string text, string expected)
    {
        var slots = new[] { true, true, true, true };
        SlotLists.DecodeOccupied(text, slots);
        Assert.Equal(expected, SlotLists.EncodeOccupied(slots));
    }

    [Theory]
    [InlineData("", "7,7,7,")]
    [InlineData("12,", "12,7,7,")]
    [InlineData("1,zz,3,", "1,7,3,")]
    [InlineData("1,2,3,4,5,", "1,2,3,")]
    [InlineData(" 4,-1,", "4,-1,7,")]
    public void Decoding_the_type_list(string text, string expected)
    {
        var slots = new[] { 7, 7, 7 };
        SlotLists.DecodeTypes(text, slots);
        Assert.Equal(expected, SlotLists.EncodeTypes(slots));
    }
}
