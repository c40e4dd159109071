/*
 * Checks that HeadlessScript.Parse turns drag and type entries into steps, and that malformed ones
 * raise a ScriptException naming the line and the field.
 */
using Bonecrash.Desktop;

namespace Bonecrash.Tests.Desktop;

public class GestureStepTests
{
    [Fact]
    public void Drag_and_type_steps_are_read()
    {
        var steps = HeadlessScript.Parse("""[{"at": 2, "drag": [[10, 20], [30, 40.5]], "over": 0.5}, {"at": 3, "type": "Test Buggy"}]""");
        // The numbers run from start point to end point and then the duration; the text stays
        // empty for a drag.
        Assert.Equal(new ScriptStep(2, ScriptAction.Drag, "", 10, 20, 30, 40.5f, 0.5), steps[0]);
        Assert.Equal(new ScriptStep(3, ScriptAction.Type, "Test Buggy"), steps[1]);
    }

    [Theory]
    [InlineData("""[{"at": 1, "drag": [10, 20]}]""", "\"drag\" must be")]
    [InlineData("""[{"at": 1, "drag": [[10, 20], [30]]}]""", "\"drag\" must be")]
    [InlineData("""[{"at": 1, "drag": [[10, 20], [30, "x"]]}]""", "\"drag\" must be")]
    [InlineData("""[{"at": 1, "drag": [[10, 20], [30, 40]], "over": -1}]""", "\"over\" must be")]
    [InlineData("""[{"at": 1, "type": 5}]""", "\"type\" must be")]
    public void Bad_gestures_name_their_line(string json, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => HeadlessScript.Parse(json));
        Assert.Contains("line 1", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
