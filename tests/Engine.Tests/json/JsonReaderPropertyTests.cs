/*
 * Tests JsonReader.Parse on generated input. Values from JsonGen are written with ToJson and read
 * back, once as they are and once laid out anew by the standard library's writer, and must match
 * under SameValue. A third test damages valid text with a few random edits and compares the
 * verdict with that of JsonDocument, the reference for what is malformed.
 */
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Engine.Tests.Json;

public class JsonReaderPropertyTests
{
    [Fact]
    public void WrittenValuesReadBackAsTheSameValue()
    {
        JsonGen.Value.Sample(value =>
        {
            var text = value.ToJson();
            var back = JsonReader.Parse(text);
            Assert.True(back.Ok, back.Error);
            Assert.True(JsonGen.SameValue(value, back.Value), $"{text} read back as {back.Value.ToJson()}");
        }, iter: 500, print: v => v.ToJson());
    }

    [Fact]
    public void WhiteSpaceAndLayoutDoNotChangeTheValue()
    {
        JsonGen.Value.Sample(value =>
        {
            var compact = value.ToJson();
            using var document = JsonDocument.Parse(compact);
            var indented = new MemoryStream();
            // The writer buffers its output, so it must be disposed, and thereby flushed, before
            // the stream's bytes are read below.
            using (var writer = new Utf8JsonWriter(indented, new JsonWriterOptions { Indented = true })) document.WriteTo(writer);

            // Indenting adds white space only inside the root value; these pieces put some before
            // and after it.
            var back = JsonReader.Parse("\r\n " + Encoding.UTF8.GetString(indented.ToArray()) + "\t ");

            Assert.True(back.Ok, back.Error);
            Assert.True(JsonGen.SameValue(value, back.Value));
        }, iter: 200, print: v => v.ToJson());
    }

    // Characters that turn valid text into nearly valid text.
    private static readonly Gen<char> Damage = Gen.Char["{}[],:\"\\0159-+.eEntfu \u0000é"];

    /// <summary>Valid text with a few characters deleted, inserted or replaced.</summary>
    private static readonly Gen<string> DamagedText =
        from value in JsonGen.Value
        let text = value.ToJson()
        from edits in Gen.Select(Gen.Int[0, 2], Gen.Int[0, Math.Max(0, text.Length - 1)], Damage).Array[1, 4]
        select Apply(text, edits);

    /// <summary>
    /// Applies the edits in order: kind 0 deletes, 1 inserts, 2 replaces. Positions were drawn for
    /// the undamaged text, so after a deletion one may lie past the end; it is then clamped to the
    /// length, where an insert appends and the other kinds do nothing. For example, "1" with a
    /// delete at 0, a replace at 0 and an insert of "{" at 0 becomes empty, stays empty and ends as
    /// "{".
    /// </summary>
    private static string Apply(string text, (int Kind, int At, char With)[] edits)
    {
        var builder = new StringBuilder(text);
        foreach (var (kind, at, with) in edits)
        {
            var i = Math.Min(at, builder.Length);
            if (kind == 0 && i < builder.Length) builder.Remove(i, 1);
            else if (kind == 1) builder.Insert(i, with);
            else if (i < builder.Length) builder[i] = with;
        }
        return builder.ToString();
    }

    /// <summary>The standard parser takes the text and every string in it decodes (it refuses lone surrogates only when asked for the string).</summary>
    private static bool StandardParserAccepts(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            Visit(document.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // JsonException comes from parsing, InvalidOperationException from decoding a string
            // or name. Other exceptions pass through and fail the test.
            return false;
        }

        static void Visit(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    e.GetString();
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Visit(item);
                    break;
                case JsonValueKind.Object:
                    foreach (var member in e.EnumerateObject())
                    {
                        // Reading the name forces it to be decoded, so a lone surrogate in a
                        // member name is caught too.
                        _ = member.Name;
                        Visit(member.Value);
                    }
                    break;
            }
        }
    }

    [Fact]
    public void DamagedTextNeverThrowsAndIsRefusedWhereverTheStandardParserRefusesIt()
    {
        DamagedText.Sample(text =>
        {
            var ours = JsonReader.Parse(text);
            var standard = StandardParserAccepts(text);

            if (ours.Ok)
            {
                Assert.True(standard, $"accepted what the standard parser refuses: {text}");
                // An edit may have changed the value, so the second read is compared with the
                // first read and not with the generated value.
                var again = JsonReader.Parse(ours.Value.ToJson());
                Assert.True(again.Ok && JsonGen.SameValue(ours.Value, again.Value), text);
            }
            else
            {
                Assert.StartsWith("Malformed JSON", ours.Error);
                // The only text the standard parser takes and we refuse: a number no double holds.
                if (standard) Assert.Contains("out of range", ours.Error);
            }
        }, iter: 2000);
    }
}
