/*
 * Pins down the exact text PlainJson writes and what its two readers accept. Small nested types
 * supply the shapes: enums, lists, a class with only a list constructor, and inherited members.
 * The write tests compare whole strings, so a change in key order, spacing, number format or
 * escaping fails them. The read tests go through FromJson, which throws on bad text, and
 * TryFromJson, which returns false with a null value and a non-empty error.
 */
using System.Text.Json;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap the other
/// classes in "engine".
/// </summary>
[Collection("engine")]
public class PlainJsonTests
{
    // Small stand-ins shaped like the game's saved board and traps.
    public enum Kind { animal = 0, human = 1 }
    /// <summary>
    /// Numbered from zero, so the JSON number is one below the digits in the name: 3 is e4 and 14
    /// is e15.
    /// </summary>
    public enum Tier { e1, e2, e3, e4, e5, e6, e7, e8, e9, e10, e11, e12, e13, e14, e15 }

    public class Cell
    {
        public Kind type;
        public Tier evolution;
        public int index_pos;
    }

    public class Board
    {
        public List<Cell> positions = new();
        public Board() { }
        public Board(List<Cell> positions) { this.positions = positions; }
    }

    /// <summary>Built only through its list constructor, as the saved board record is.</summary>
    public class ListOnlyBoard
    {
        public List<Cell> positions;
        public ListOnlyBoard(List<Cell> positions) { this.positions = positions; }
    }

    public class Traps { public List<int> levels = new(); }

    /// <summary>Properties and fields mixed, to pin key order to declaration order.</summary>
    public class Mixed
    {
        public int first;
        public string Second { get; set; } = "s";
        public float third = 0.5f;
        public bool Fourth { get; set; }
        /// <summary>
        /// Must stay out of the written text and keep its 9 through a read; Hidden() lets a test
        /// check the latter.
        /// </summary>
        private int hidden = 9;
        public int Hidden() => hidden;
    }

    /// <summary>
    /// The inherited members are expected first, with fifth after them.
    /// </summary>
    public class Derived : Mixed { public int fifth = 5; }

    private static Cell C(Kind k, Tier e, int i) => new() { type = k, evolution = e, index_pos = i };

    /// <summary>
    /// Each row pairs the expected text with the object that must produce it. The "third":0.1 row
    /// needs the float's shortest form, since widening 0.1f to double would give
    /// 0.10000000149011612. The same row wants é&lt;&amp;&gt;+ unescaped, which System.Text.Json's
    /// default encoder would not give.
    /// </summary>
    public static TheoryData<string, object> Texts => new()
    {
        { "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}", new Board(new() { C(Kind.animal, Tier.e1, 2) }) },
        { "{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":2},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}",
            new Board(new() { C(Kind.animal, Tier.e4, 2), C(Kind.human, Tier.e1, 1) }) },
        { "{\"positions\":[]}", new Board() },
        { "{\"levels\":[2,1,1]}", new Traps { levels = { 2, 1, 1 } } },
        { "{\"levels\":[]}", new Traps() },
        { "{\"first\":1,\"Second\":\"é<&>+\",\"third\":0.1,\"Fourth\":true}", new Mixed { first = 1, Second = "é<&>+", third = 0.1f, Fourth = true } },
        { "{\"first\":0,\"Second\":\"s\",\"third\":0.5,\"Fourth\":false,\"fifth\":5}", new Derived() },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Writes_the_exact_compact_text(string expected, object value)
    {
        // The value arrives as object, so the generic call is closed over its runtime type by
        // reflection; Single throws unless exactly one ToJson takes one parameter.
        var text = (string)typeof(PlainJson).GetMethods().Single(m => m.Name == nameof(PlainJson.ToJson) && m.GetParameters().Length == 1).MakeGenericMethod(value.GetType()).Invoke(null, new[] { value })!;
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Board_round_trips_keeping_order_and_enum_values()
    {
        var board = new Board(new() { C(Kind.human, Tier.e15, 2), C(Kind.animal, Tier.e7, 1), C(Kind.human, Tier.e1, 14) });
        var back = PlainJson.FromJson<Board>(PlainJson.ToJson(board))!;
        // Cell has no value equality, so its fields are compared as tuples, in list order.
        Assert.Equal(board.positions.Select(p => (p.type, p.evolution, p.index_pos)), back.positions.Select(p => (p.type, p.evolution, p.index_pos)));
        Assert.Equal(PlainJson.ToJson(board), PlainJson.ToJson(back));
    }

    [Fact]
    public void A_record_with_only_a_list_constructor_reads_through_that_constructor()
    {
        var b = PlainJson.FromJson<ListOnlyBoard>("{\"positions\":[{\"type\":1,\"evolution\":2,\"index_pos\":3}]}")!;
        Assert.Equal((Kind.human, Tier.e3, 3), (b.positions[0].type, b.positions[0].evolution, b.positions[0].index_pos));
        Assert.Equal("{\"positions\":[]}", PlainJson.ToJson(new ListOnlyBoard(new())));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_keeps_construction_values_for_missing_ones()
    {
        // The nested "extra" value must be skipped whole, and the integer 2 must be accepted for a
        // float.
        var m = PlainJson.FromJson<Mixed>("{\"extra\":{\"deep\":[1,2]},\"third\":2,\"unknown\":null}")!;
        Assert.Equal((0, "s", 2f, false, 9), (m.first, m.Second, m.third, m.Fourth, m.Hidden()));
        Assert.True(PlainJson.TryFromJson<Board>("{\"version\":3,\"positions\":[{\"type\":1,\"colour\":\"red\",\"index_pos\":4}]}", out var b, out var error));
        Assert.Equal("", error);
        Assert.Equal((Kind.human, Tier.e1, 4), (b!.positions[0].type, b.positions[0].evolution, b.positions[0].index_pos));
    }

    /// <summary>
    /// Covers cut-off text, wrong value types, an unquoted key and trailing text; 99999999999
    /// exceeds int's maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"positions\":[")]
    [InlineData("{\"positions\":[{\"type\":\"human\"}]}")]
    [InlineData("{\"positions\":[{\"index_pos\":2.5}]}")]
    [InlineData("{\"positions\":[{\"index_pos\":99999999999}]}")]
    [InlineData("{\"positions\":{}}")]
    [InlineData("[]")]
    [InlineData("{positions:[]}")]
    [InlineData("{\"positions\":[]} trailing")]
    [InlineData("\uFEFF\u0000")]
    public void Bad_text_is_false_from_try_and_a_json_exception_from_from_json(string text)
    {
        Assert.False(PlainJson.TryFromJson<Board>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEqual("", error);
        // Assert.Throws wants this exact type, so an overflow or a derived exception would fail.
        Assert.Throws<JsonException>(() => PlainJson.FromJson<Board>(text));
    }

    /// <summary>
    /// The word null is valid JSON but yields no object, so it counts as a failure too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void Empty_or_null_text_is_no_record(string? text)
    {
        Assert.False(PlainJson.TryFromJson<Board>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Enum_values_outside_the_named_range_read_as_numbers_for_the_caller_to_check()
    {
        // The board reader clamps or drops such cells; the serialiser only promises the number comes through.
        var b = PlainJson.FromJson<Board>("{\"positions\":[{\"type\":7,\"evolution\":-1,\"index_pos\":40}]}")!;
        Assert.Equal((7, -1, 40), ((int)b.positions[0].type, (int)b.positions[0].evolution, b.positions[0].index_pos));
    }
}
