using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The table file "resTable": builds the start-up tables that framework code reads, hands the
/// whole file to the scripts (message 22) and answers lookups by table name.
/// </summary>
[LuaType]
public sealed class ResTableContainer : SingletonScriptable<ResTableContainer>
{
    public const string AssetName = "resTable";
    public const string Group = "resTable";

    /// <summary>The tables built as <see cref="TableRec"/>; every other table reaches only the scripts.</summary>
    public static readonly IReadOnlyList<string> StartupTables = ["Constant", "UIOpenBase", "GameBaseInfo", "Guide", "sound", "BGM"];

    private readonly Dictionary<string, TableRec> table = new(StringComparer.Ordinal);
    private bool loaded;

    /// <summary>Only stored and returned.</summary>
    [LuaCallable] public static string? Python3Path { get; set; }

    public bool Loaded => loaded;

    protected override void OnDestroy() { }

    /// <summary>
    /// Loads the table file once until <see cref="Clear"/>; later calls only call back. The
    /// tables of an earlier load are replaced once the file has been read. A file that cannot be
    /// read leaves no table, sends no message and does not call back.
    /// </summary>
    [LuaCallable]
    public void initTables(ActionDelegate? onFinished)
    {
        if (loaded)
        {
            onFinished?.Invoke();
            return;
        }
        loaded = true;
        // The tables in use stay until the new file has been read: a language change reloads
        // them while screens, sounds and the guide keep looking them up.
        ObjectCache.instance.CacheAssets(false, Group, null, () => OnCached(onFinished), [AssetName]);
    }

    private void OnCached(ActionDelegate? onFinished)
    {
        ResRoot? root;
        try
        {
            root = MyPBFileHelper.ReadPb<ResRoot>(AssetName, true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("ResTableContainer: the table file \"" + AssetName + "\" cannot be parsed: " + e.Message);
            root = null;
        }
        finally
        {
            ObjectCache.instance.ClearGroup(Group, true);
        }
        table.Clear();
        if (root == null) return;
        Build(root);
        MsgCenter.Broadcast(SysMsgDef.Notify_UpdateResTable, root);
        onFinished?.Invoke();
    }

    private void Build(ResRoot root)
    {
        // A file with fewer tables than names builds the tables it has.
        int count = Math.Min(root.fileNames.Count, root.files.Count);
        if (count < root.fileNames.Count)
            Log.Error($"ResTableContainer: the table file names {root.fileNames.Count} tables but holds {root.files.Count}");
        for (int i = 0; i < count; i++)
        {
            var name = root.fileNames[i];
            if (name == null || !StartupTables.Contains(name)) continue;
            var rec = new TableRec(name);
            var items = root.files[i]?.items ?? [];
            foreach (var item in items) rec.AssignCol(item.key ?? "", item.value ?? []);
            if (items.Count > 0) rec.SetIndexCol(items[0].key ?? "");
            table[name] = rec;
        }
    }

    /// <summary>The start-up table of that name, or nothing.</summary>
    [LuaCallable]
    public IResTable? GetTable(string tableName) =>
        tableName != null && table.TryGetValue(tableName, out var rec) ? rec : null;

    /// <summary>Only resets the loaded mark: the tables stay until the next load has read its file.</summary>
    [LuaCallable]
    public override void Clear() => loaded = false;

    /// <summary>Kept for the scripts; the tables need no conversion.</summary>
    [LuaCallable]
    public void ConvertTables() { }
}
