using Hillfire.Engine.UI;
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests;

/// <summary>Labels as a player sees them: which are drawn, and how many pixels high each run of them is.</summary>
internal static class DrawnText
{
    /// <summary>The labels under <paramref name="root"/> that are drawn: active, enabled, with text, on an enabled canvas.</summary>
    public static Text[] Under(Transform root) =>
        [.. root.GetComponentsInChildren<Text>().Where(static t => t.isActiveAndEnabled && t.text.Length > 0
            && Canvas.RootOf(t.transform) is { isActiveAndEnabled: true })];

    /// <summary>Pixels per unit of the label's own size: its canvas's scale with every scale between.</summary>
    public static float PixelsPerUnit(Text text)
    {
        var t = text.transform;
        return (t.TransformPoint(new Vec3(0, 1)) - t.TransformPoint(Vec3.zero)).magnitude;
    }

    /// <summary>Every run of every label is at least the legible size on screen.</summary>
    public static void AssertLegible(IEnumerable<Text> texts, string where = "")
    {
        foreach (var text in texts)
        {
            var perUnit = PixelsPerUnit(text);
            foreach (var run in text.parsedLines.SelectMany(static l => l.runs))
            {
                Assert.True(run.fontSize * perUnit >= CanvasReferenceFit.LegiblePixels - 0.01f,
                    $"{where}\"{run.text}\" of {text.transform.parent?.name}/{text.name}: {run.fontSize * perUnit:0.0} pixels");
            }
        }
    }
}
