/*
 * Checks the script language from text to steps. Parse turns a script into a list of ScriptStep
 * values or throws a ScriptException carrying the number of the offending step, and Load accepts
 * either a file name or the script itself. The tests compare a whole parsed script, then one
 * mistake at a time, then both kinds of Load argument.
 */
using System.Numerics;
using Zentrova.Desktop.Scripting;

namespace Zentrova.Desktop.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void StepsAreSplitByLinesAndSemicolonsWithCommentsSkipped()
    {
        // Steps are numbered by their place in the script, not by line: the comment counts for
        // nothing, so the tap on the second line is step 1 and the wait beside it step 2.
        var steps = ScriptParser.Parse("""
            # start
            tap 540 300; wait 0.5
            press ButtonScan
            drag 100 200 300 400 1.5 ; pinch 1.5
            key Escape; type ¿Qué tal, señor?
            frames 3; shot out/a.png; card 2; offline on
            until SalirDeCanal 20; until ButtonScan; quit
            roll -72.5; tilt 35
            """);
        // An until without a limit gets 10, as step 13 shows. The text of a type step keeps its
        // spaces, comma and question marks.
        Assert.Equal(
        [
            new ScriptStep.Tap(1, new Vector2(540, 300)), new ScriptStep.Wait(2, 0.5f), new ScriptStep.Press(3, "ButtonScan"),
            new ScriptStep.Drag(4, new Vector2(100, 200), new Vector2(300, 400), 1.5f), new ScriptStep.Pinch(5, 1.5f),
            new ScriptStep.Key(6, "Escape"), new ScriptStep.Type(7, "¿Qué tal, señor?"), new ScriptStep.Frames(8, 3),
            new ScriptStep.Shot(9, "out/a.png"), new ScriptStep.Card(10, 2), new ScriptStep.Offline(11, true),
            new ScriptStep.Until(12, "SalirDeCanal", 20f), new ScriptStep.Until(13, "ButtonScan", 10f), new ScriptStep.Quit(14),
            new ScriptStep.Roll(15, -72.5f), new ScriptStep.Tilt(16, 35f),
        ], steps);
    }

    [Theory]
    [InlineData("jump 1", "unknown step")]
    [InlineData("tap 1", "takes 2 values")]
    [InlineData("tap x 2", "X must be a number")]
    [InlineData("wait -1", "cannot be negative")]
    [InlineData("frames 0", "from 1")]
    [InlineData("card 0", "from 1")]
    [InlineData("pinch 0", "above 0")]
    [InlineData("offline maybe", "offline on")]
    [InlineData("press", "needs an object name")]
    [InlineData("roll", "takes 1 value")]
    [InlineData("tilt x", "DEGREES must be a number")]
    [InlineData("until", "takes an object name")]
    [InlineData("until X -2", "cannot be negative")]
    [InlineData("quit now", "takes 0 values")]
    public void MistakesNameTheStep(string script, string expected)
    {
        // The valid tap in front makes the faulty step number 2, so a parser that reported 1 for
        // everything would fail.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("tap 1 1\n" + script));
        Assert.Equal(2, e.Step);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AScriptFileIsReadWhenTheArgumentNamesOne()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "frames 2\nshot x.png\n");
            Assert.Equal(2, ScriptParser.Parse(ScriptParser.Load(file)).Count);
            // No file is called "frames 5", so Load gives the argument back as the script.
            Assert.Single(ScriptParser.Parse(ScriptParser.Load("frames 5")));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
