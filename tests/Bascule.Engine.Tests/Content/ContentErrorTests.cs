/*
 * Loads deliberately faulty scene files and pins the whole error message, including the file, line
 * and column it names. Both theories go through LoadBroken, which writes the JSON, loads it under
 * a new parent and hands back the exception once it has checked that nothing was left behind. The
 * first theory inserts one bad field list into a fixed line and works out the expected column; the
 * second supplies whole files and spells the position out. Texts are compared exactly, so
 * rewording an engine message breaks the rows that quote it.
 */
using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    // The probe's fields sit on line 2, after a non-ASCII name, so columns are counted in characters.
    private const string FieldsLine = "  {\"name\": \"Zoë\", \"components\": [{\"type\": \"Bascule.Engine.Tests.Content.Probe\", \"fields\": {";

    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so every row has its own
    /// content folder, library and world, and all rows can reuse one file name.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, so a row also fails when the loader lets
    /// another exception type through, such as a raw JSON or argument error.
    /// </summary>
    private ContentException LoadBroken(string json)
    {
        _content.Write("Levels/bad.json", json);
        var level = _content.World.CreateObject("level");
        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("Levels/bad", level));
        // A failed load is all or nothing: even when only one field of "Zoë" is bad, the object
        // itself must not stay under the parent.
        Assert.Empty(level.Children);
        return error;
    }

    /// <summary>
    /// Each row gives the fields, the text the error must point at, and the reason. That text is
    /// found by its first occurrence, so it must not appear earlier in the row: the duplicate key
    /// row searches for "count": 2 because "count" alone would match the first, valid key. The two
    /// OtherProbe rows differ by field type: 'partner' rejects the type itself, while 'any' accepts
    /// it and fails only because "Zoë" carries no such component.
    /// </summary>
    [Theory]
    [InlineData("\"count\": \"three\"", "\"three\"", "field 'count' expects a whole number, not a string")]
    [InlineData("\"count\": 1.5", "1.5", "field 'count' expects a whole number, not 1.5")]
    [InlineData("\"count\": 99999999999", "9", "field 'count': 99999999999 is out of range for Int32")]
    [InlineData("\"speed\": 1e39", "1e39", "field 'speed': 1e39 is out of range for Single")]
    [InlineData("\"flag\": 1", "1", "field 'flag' expects true or false, not a number")]
    [InlineData("\"label\": false", "false", "field 'label' expects a string, not a boolean")]
    [InlineData("\"offset\": [1, 2]", "[", "field 'offset' expects an array of 3 numbers, not an array")]
    [InlineData("\"offset\": [1, 2, \"3\"]", "\"3\"", "field 'offset' expects a number, not a string")]
    [InlineData("\"mode\": \"Flying\"", "\"Flying\"", "field 'mode': 'Flying' is not a ProbeMode (one of Idle, Moving)")]
    [InlineData("\"numbers\": [1, \"2\"]", "\"2\"", "field 'numbers[1]' expects a whole number, not a string")]
    [InlineData("\"count\": null", "null", "field 'count' expects a whole number, not null")]
    [InlineData("\"legacy\": [1]", "[", "field 'legacy' is an array (Int32[]); content sets lists, declare it as List<Int32>")]
    [InlineData("\"span\": 3", "3", "field 'span' expects an object of ProbeSpan fields, not a number")]
    [InlineData("\"settings\": {\"span\": {\"form\": 1}}", "\"form\"", "unknown field 'form' on Bascule.Engine.Tests.Content.ProbeSpan")]
    [InlineData("\"cuont\": 3", "\"cuont\"", "unknown field 'cuont' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"fixedValue\": 3", "\"fixedValue\"", "unknown field 'fixedValue' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"_hidden\": 3", "\"_hidden\"", "unknown field '_hidden' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"AwakeCount\": 3", "\"AwakeCount\"", "unknown field 'AwakeCount' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"Sealed\": 3", "\"Sealed\"", "unknown field 'Sealed' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"Item\": 3", "\"Item\"", "unknown field 'Item' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"Secret\": \"x\"", "\"Secret\"", "unknown field 'Secret' on Bascule.Engine.Tests.Content.Probe")]
    [InlineData("\"Reach\": \"far\"", "\"far\"", "field 'Reach' expects a number, not a string")]
    [InlineData("\"count\": 1, \"count\": 2", "\"count\": 2", "'count' is given twice")]
    [InlineData("\"partner\": \"Zoë\"", "\"Zoë\"", "field 'partner' expects a reference such as {\"object\": \"path\"}, not a string")]
    [InlineData("\"partner\": {\"object\": \"Zoë/nowhere\"}", "\"Zoë/nowhere\"", "no object at 'Zoë/nowhere' in this file (paths start at a top-level object)")]
    [InlineData("\"partner\": {\"object\": \"Zoë\", \"component\": \"Bascule.Engine.Tests.Content.OtherProbe\"}", "\"Bascule.Engine.Tests.Content.OtherProbe\"", "field 'partner' holds a Probe; 'Bascule.Engine.Tests.Content.OtherProbe' is not one")]
    [InlineData("\"any\": {\"object\": \"Zoë\", \"component\": \"Bascule.Engine.Tests.Content.OtherProbe\"}", "{", "field 'any': 'Zoë' has no Bascule.Engine.Tests.Content.OtherProbe component")]
    [InlineData("\"any\": {\"objet\": \"Zoë\"}", "\"objet\"", "unknown key 'objet' in a reference (use \"object\" or \"template\", and \"component\")")]
    [InlineData("\"template\": {\"template\": \"nothing\"}", "\"nothing\"", "unknown template 'nothing'")]
    [InlineData("\"template\": {\"template\": \"../secret\"}", "\"../secret\"", "Content path '../secret' is refused: every segment must be a plain name (Parameter 'path')")]
    public void BadFieldValuesAreReportedWhereTheyStand(string fields, string at, string reason)
    {
        // A real file beside the content folder lets the "../secret" row show that the path is
        // refused, not merely that nothing was found there.
        _content.Write("../secret.json", "{}");

        var error = LoadBroken("{\"objects\": [\n" + FieldsLine + fields + "}}]}\n]}");

        // Columns start at 1 and FieldsLine is 91 characters long. In "count": "three" the value
        // sits at index 9, so the column is 91 + 9 + 1 = 101; counting UTF-8 bytes would give 102,
        // since ë takes two.
        var column = FieldsLine.Length + fields.IndexOf(at, StringComparison.Ordinal) + 1;
        Assert.Equal($"Levels/bad.json:2:{column}: {reason}", error.Message);
        // The same place and reason must be readable from the exception's properties, without
        // parsing the message.
        Assert.Equal(("Levels/bad.json", 2, column, reason), (error.File, error.Line, error.Column, error.Reason));
    }

    /// <summary>
    /// These faults lie in the file's structure rather than in a field's value. In the first row
    /// the second comma is the 18th character of its line, hence 2:18. An unclosed file is reported
    /// where the text ends, after the last line break (3:1), and an empty one at 1:1. An object
    /// without a name has no value to point at, so its opening brace is used (2:3).
    /// </summary>
    [Theory]
    [InlineData("{\"objects\": [\n  {\"name\": \"Zoë\",, }\n]}", "2:18: invalid JSON: ',' is an invalid start of a property name. Expected a '\"'.")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\"}\n", "3:1: invalid JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    [InlineData("", "1:1: invalid JSON: The input does not contain any JSON tokens. Expected the input to start with a valid JSON token, when isFinalBlock is true.")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"components\": [{\"type\": \"Game.Foo\"}]}\n]}", "2:41: unknown component type 'Game.Foo'")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"components\": [{\"type\": \"System.String\"}]}\n]}", "2:41: unknown component type 'System.String'")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"components\": [{\"type\": \"Bascule.Engine.Scene.Component\"}]}\n]}", "2:41: the component type 'Bascule.Engine.Scene.Component' is abstract")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"components\": [{\"kind\": \"X\"}]}\n]}", "2:33: unknown key 'kind' in a component (known: type, enabled, fields)")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"positon\": [1, 2, 3]}\n]}", "2:17: unknown key 'positon' in an object (known: name, active, position, rotation, scale, components, children; template and fields for a template instance)")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"rotation\": 90}\n]}", "2:29: 'rotation' expects an array of 3 numbers, not a number")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a/b\"}\n]}", "2:12: an object's name must not contain '/'")]
    [InlineData("{\"objects\": [\n  {\"name\": \"\"}\n]}", "2:12: an object's name must not be empty")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\", \"components\": [{\"type\": null}]}\n]}", "2:41: the component type must be a string, not null")]
    [InlineData("{\"objects\": [\n  {\"children\": []}\n]}", "2:3: an object needs a \"name\"")]
    [InlineData("{\"objects\": [\n  {\"name\": \"a\"}, {\"name\": \"a\"}, {\"name\": \"b\", \"components\": [{\"type\": \"Bascule.Engine.Tests.Content.Probe\", \"fields\": {\"target\": {\"object\": \"a\"}}}]}\n]}", "2:141: the path 'a' is ambiguous: several objects have it")]
    [InlineData("[]", "1:1: a scene file must be a JSON object, not an array")]
    [InlineData("{\"object\": []}", "1:2: unknown key 'object' in a scene file (it holds \"objects\")")]
    public void BrokenFilesAreReportedWithTheirPlace(string json, string placeAndReason)
    {
        var error = LoadBroken(json);

        Assert.Equal("Levels/bad.json:" + placeAndReason, error.Message);
    }
}
