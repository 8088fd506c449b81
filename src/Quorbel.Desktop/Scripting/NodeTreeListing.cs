using System.Text;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Scripting;

/// <summary>
/// The shown part of the node tree as text, one node a line, indented by depth: the path a script can
/// use (from the canvas down), the node kind, its text in quotes, and "(covered)" for a button or field
/// that another node covers, so a click on it would miss. Hidden nodes and their children are left out.
/// </summary>
public static class NodeTreeListing
{
    public static IReadOnlyList<string> List(UiDriver driver, string? root = null)
    {
        var canvas = driver.Canvas;
        var start = root is null ? canvas : driver.TryFind(root) ?? throw new UiDriverException($"no node '{root}' under canvas '{canvas.Name}'");
        if (!start.ActiveInHierarchy) throw new UiDriverException($"'{root}' is hidden");
        var lines = new List<string>();
        Walk(driver, canvas, start, 0, lines);
        return lines;
    }

    private static void Walk(UiDriver driver, Canvas canvas, Node node, int depth, List<string> lines)
    {
        if (!node.ActiveInHierarchy) return;
        if (node != canvas) lines.Add(Describe(driver, canvas, node, depth));
        var childDepth = node == canvas ? depth : depth + 1;
        foreach (var child in node.Children) Walk(driver, canvas, child, childDepth, lines);
    }

    private static string Describe(UiDriver driver, Canvas canvas, Node node, int depth)
    {
        var line = new StringBuilder();
        line.Append(' ', depth * 2).Append(PathOf(canvas, node)).Append(" [").Append(node.GetType().Name).Append(']');
        var text = node switch
        {
            Text t => t.Content,
            InputField f => f.Text,
            _ => null,
        };
        if (!string.IsNullOrEmpty(text)) line.Append(" \"").Append(Escape(text)).Append('"');
        if (node is Button or InputField && !Reachable(driver, node)) line.Append(" (covered)");
        return line.ToString();
    }

    private static string PathOf(Canvas canvas, Node node)
    {
        var names = new List<string>();
        for (var n = node; n is not null && n != canvas; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Shown, switched on (a button) and not covered: a click at its centre reaches it.</summary>
    internal static bool Usable(UiDriver driver, Node node) =>
        node.ActiveInHierarchy && node is not Button { IsUsable: false } && Reachable(driver, node);

    private static bool Reachable(UiDriver driver, Node node)
    {
        for (var hit = driver.Input.HitTest(node.WorldCenter); hit is not null; hit = hit.Parent)
            if (hit == node) return true;
        return false;
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\"", "\\\"");
}
