/*
 * Checks the reflection helpers that write text into public fields by a dotted path, convert text
 * to a field's type and format an exception. The nested types give one row object with the path
 * shapes needed: plain field, enum, struct, class, and arrays of each kind of element. Most path
 * tests go through Set, which finds the root field and hands over the whole path, then read the
 * row back directly. The two culture tests replace the current culture and restore it in a finally
 * block, so a failed assertion cannot leak it into other tests.
 */
using System.Globalization;
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class TamberoExtensionTests
{
    public enum Kind { None, Fire, Ice }

    /// <summary>
    /// Reflection reads a struct as a boxed copy, so a write to Spread.MAX or Ranges.1.min shows in
    /// the row only if the changed copy is stored back. Stage, a class, covers the case where the
    /// instance can be changed in place.
    /// </summary>
    public struct Range
    {
        public float Min;
        public float Max;
    }

    public sealed class Stage
    {
        public int Damage;
        public string? Title;
    }

    /// <summary>
    /// Field order and starting values are part of the tests: a field added, moved or renamed here
    /// must also change in the expected list of the field order test.
    /// </summary>
    public sealed class LevelRow
    {
        public float Speed;
        public bool Enabled;
        public Kind Element;
        public int[] Counts = [0, 0, 0, 0];
        public Range Spread;
        public Stage Boss = new();
        public Range[] Ranges = [new(), new()];
        public Stage[] Stages = [new(), new()];
        /// <summary>
        /// Starts as non-null so that writing null is a visible change.
        /// </summary>
        public string? Note = "x";
        // A later field that differs from an earlier one by letter case only: declaration order decides.
        public float speed;
    }

    /// <summary>
    /// The root segment is looked up here with exact case, so "Boss.damage" needs "Boss" as
    /// written; differences in case are left to the later segments. A wrong root would pass a null
    /// field on, as the ! only quiets the compiler.
    /// </summary>
    static void Set(LevelRow row, string path, string? value) =>
        TamberoExtension.SetField(typeof(LevelRow).GetField(path.Split('.')[0])!, path, value, row);

    [Theory]
    [InlineData("Speed", "1.5")]
    [InlineData("Counts.2", "7")]
    [InlineData("Spread.MAX", "2.25")]
    [InlineData("Boss.damage", "40")]
    [InlineData("Ranges.1.min", "0.5")]
    [InlineData("Stages.1.title", "Final")]
    [InlineData("Element", "Ice")]
    [InlineData("Element", "1")]
    public void SetField_follows_the_path(string path, string value)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");  // "," decimal point must not matter
        try
        {
            var row = new LevelRow();
            Set(row, path, value);
            // The arms share no common type, so each value is boxed as its own type: Counts.2
            // stays the int 7 and is not widened to a float, which lets the comparison check the
            // type too.
            object? got = path switch
            {
                "Speed" => row.Speed,
                "Counts.2" => row.Counts[2],
                "Spread.MAX" => row.Spread.Max,
                "Boss.damage" => row.Boss.Damage,
                "Ranges.1.min" => row.Ranges[1].Min,
                "Stages.1.title" => row.Stages[1].Title,
                _ => row.Element,
            };
            // The last arm serves both Element rows: the name "Ice" gives Kind.Ice, and the number
            // "1" gives Kind.Fire, whose value is 1.
            object expected = path switch
            {
                "Speed" => 1.5f,
                "Counts.2" => 7,
                "Spread.MAX" => 2.25f,
                "Boss.damage" => 40,
                "Ranges.1.min" => 0.5f,
                "Stages.1.title" => "Final",
                _ => value == "Ice" ? Kind.Ice : Kind.Fire,
            };
            Assert.Equal(expected, got);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void SetClassValue_takes_the_first_field_in_declaration_order()
    {
        var row = new LevelRow();
        // "SPEED" matches both Speed and speed when case is ignored. The result tells whether a
        // field was found, so an unknown name gives false here where SetField throws.
        Assert.True(TamberoExtension.SetClassValue(row, "SPEED", "3"));
        Assert.Equal(3f, row.Speed);
        Assert.Equal(0f, row.speed);
        Assert.False(TamberoExtension.SetClassValue(row, "missing", "3"));
    }

    [Fact]
    public void Field_order_is_the_declaration_order()
    {
        var names = TamberoExtension.PublicFields(typeof(LevelRow)).Select(f => f.Name);
        Assert.Equal(["Speed", "Enabled", "Element", "Counts", "Spread", "Boss", "Ranges", "Stages", "Note", "speed"], names);
    }

    [Theory]
    [InlineData("Counts.x", "5")]  // an index that does not parse changes nothing
    [InlineData("Speed", null)]     // none for a field that is not text changes nothing
    public void SetField_leaves_the_record_alone(string path, string? value)
    {
        var row = new LevelRow();
        Set(row, path, value);
        // Both rows check both fields, which start at zero, so zero means untouched.
        Assert.Equal([0, 0, 0, 0], row.Counts);
        Assert.Equal(0f, row.Speed);
    }

    [Fact]
    public void SetField_with_none_sets_a_text_field_to_none()
    {
        var row = new LevelRow();
        Set(row, "Note", null);
        Assert.Null(row.Note);
    }

    [Theory]
    [InlineData("Boss.nothing")]
    [InlineData("Stages.0.nothing")]
    public void SetField_fails_for_a_missing_member(string path)
    {
        // Boss and Stages exist, so the lookup in Set succeeds and the failure comes from the last
        // segment, once in a class field and once in an array element.
        Assert.Throws<InvalidOperationException>(() => Set(new LevelRow(), path, "1"));
    }

    [Fact]
    public void SetField_with_a_value_that_does_not_convert_fails_with_the_conversion_error()
    {
        // Assert.Throws wants this exact type, so a conversion error wrapped in another exception
        // would fail the test.
        Assert.Throws<FormatException>(() => Set(new LevelRow(), "Speed", "fast"));
    }

    /// <summary>
    /// "1" and any casing of "true" give true and the other texts give false without an exception,
    /// unlike bool.Parse, which throws on "yes" and on empty text.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void ChangeType_to_bool(string text, bool expected)
    {
        Assert.Equal(expected, TamberoExtension.ChangeType(text, typeof(bool)));
    }

    [Fact]
    public void ChangeType_uses_a_point_as_the_decimal_separator_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            // 1.25 has an exact binary form, so no tolerance is needed for either type.
            Assert.Equal(1.25, TamberoExtension.ChangeType("1.25", typeof(double)));
            Assert.Equal(1.25f, TamberoExtension.ChangeType("1.25", typeof(float)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void ExceptionMessage_names_type_message_and_full_text()
    {
        InvalidOperationException e;
        // Throwing fills in the stack trace, which is where the method name checked at the end
        // comes from. The {0} in the message must come through as plain text.
        try { throw new InvalidOperationException("bad {0}"); }
        catch (InvalidOperationException caught) { e = caught; }
        string text = TamberoExtension.ExceptionMessage(e);
        Assert.StartsWith("InvalidOperationException: 'bad {0}'\nSystem.InvalidOperationException: bad {0}", text);
        Assert.Contains("ExceptionMessage_names_type_message_and_full_text", text);
    }
}
