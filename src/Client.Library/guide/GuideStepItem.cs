/*
 * Turns one row of the guide table into a typed tutorial step. FromRow reads the cells through a
 * local helper, parses the numeric ones with TryInt and the two list cells with ParseList. A bad
 * number or a missing view rejects the row with a logged error, while a bad list cell only costs
 * the step its target or destination.
 */
using System.Globalization;
using Engine;

namespace Client.Library.Guide;

/// <summary>One row of the table "Guide": a tutorial step.</summary>
public sealed class GuideStepItem
{
    public int id;
    public int module;
    public int group;
    public bool keyStep;
    public int order;
    public int sys;
    public int shadow;
    public string view = "";
    public List<string> waitDeactiveView = [];
    public string condScript = "";
    public string actionScript = "";
    public string endCondScript = "";
    public string afterScript = "";
    public string notifyCondScript = "";
    public GuideAnimationType charAnimation;
    public GuideCharPosType charPos;
    public string charText = "";
    public string listName = "";
    public int listIndex;
    public string button = "";
    public string listName2 = "";
    public int listIndex2;
    public string button2 = "";
    public bool autoFinishWhenViewChanged;
    public bool pauseGuide;
    /// <summary>
    /// Not read from the table, so a new step starts at None.
    /// </summary>
    public GuideStatus status;

    /// <summary>The step has a target to press (a control or a list cell).</summary>
    public bool HasTarget => button.Length > 0 || listName.Length > 0;

    /// <summary>The step has a drag destination.</summary>
    public bool HasDestination => button2.Length > 0 || listName2.Length > 0;

    /// <summary>The step of the row <paramref name="key"/>; null (logged) when the row is unusable.</summary>
    public static GuideStepItem? FromRow(IResTable table, string key)
    {
        // A missing cell reads as an empty string, so the code below needs no null checks.
        string Cell(string column) => table.Get(key, column) ?? "";
        if (!TryInt(key, out var id))
        {
            Log.Error($"Guide: row \"{key}\" has no numeric id; skipped");
            return null;
        }
        var step = new GuideStepItem { id = id };
        // An empty cell leaves the field at 0, so an empty charPos means None. Enum numbers are
        // cast without a range check.
        foreach (var (column, set) in new (string, Action<int>)[]
                 {
                     (GuideTbl.module, v => step.module = v), (GuideTbl.group, v => step.group = v), (GuideTbl.order, v => step.order = v),
                     (GuideTbl.sys, v => step.sys = v), (GuideTbl.shadow, v => step.shadow = v),
                     (GuideTbl.charAnimation, v => step.charAnimation = (GuideAnimationType)v), (GuideTbl.charPos, v => step.charPos = (GuideCharPosType)v),
                 })
        {
            var text = Cell(column);
            if (text.Length == 0) continue;
            if (!TryInt(text, out var value))
            {
                Log.Error($"Guide: step {id} has \"{text}\" in \"{column}\", not a number; skipped");
                // One bad number drops the whole row, unlike a bad list cell further down.
                return null;
            }
            set(value);
        }
        step.keyStep = Cell(GuideTbl.keyStep) == "1";
        step.autoFinishWhenViewChanged = Cell(GuideTbl.autoFinishWhenViewChanged) == "1";
        step.pauseGuide = Cell(GuideTbl.pauseGuide) == "1";
        step.view = Cell(GuideTbl.view).Trim();
        if (step.view.Length == 0)
        {
            Log.Error($"Guide: step {id} names no view; skipped");
            return null;
        }
        var wait = Cell(GuideTbl.waitDeactiveView);
        // Splitting an empty string would give one empty name, so an empty cell keeps the empty
        // list.
        if (wait.Length > 0) step.waitDeactiveView = [.. wait.Split(',')];
        step.condScript = Cell(GuideTbl.condScript);
        step.actionScript = Cell(GuideTbl.actionScript);
        step.endCondScript = Cell(GuideTbl.endCondScript);
        step.afterScript = Cell(GuideTbl.afterActionScript);
        step.notifyCondScript = Cell(GuideTbl.notifyCondScript);
        step.charText = Cell(GuideTbl.charText);
        step.button = Cell(GuideTbl.button);
        step.button2 = Cell(GuideTbl.button2);
        // A list cell that does not parse leaves the step without a target (its mask tap ends it).
        if (!ParseList(id, GuideTbl.list, Cell(GuideTbl.list), out step.listName, out step.listIndex)) step.button = "";
        // On failure the list name is already empty, so clearing button2 as well makes
        // HasDestination false. This has to come after button2 is read from its cell.
        if (!ParseList(id, GuideTbl.list2, Cell(GuideTbl.list2), out step.listName2, out step.listIndex2)) step.button2 = "";
        return step;
    }

    /// <summary>
    /// Splits at the first comma: "heroes, 3" gives "heroes" and 3. "heroes", "heroes,-1" and
    /// "heroes,1,2" all fail. An empty cell counts as success with no name, because a step need not
    /// use a list.
    /// </summary>
    private static bool ParseList(int id, string column, string cell, out string name, out int index)
    {
        name = "";
        index = 0;
        if (cell.Length == 0) return true;
        var comma = cell.IndexOf(',');
        if (comma < 0 || !TryInt(cell[(comma + 1)..].Trim(), out index) || index < 0)
        {
            Log.Error($"Guide: step {id} has \"{cell}\" in \"{column}\", not a list name, a comma and an index of 0 or more; the step shows without a target");
            // A rejected negative index is still in the out parameter here, so it is reset.
            index = 0;
            return false;
        }
        name = cell[..comma].Trim();
        return true;
    }

    /// <summary>
    /// Culture-independent and strict: "-5" parses, but " 5" and "1.0" do not, which is why
    /// ParseList trims first.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
