using Client.Library.Guide;

namespace GameServer;

/// <summary>
/// The tutorial progress of every account: "guideFinished" stores each full module record it carries (empty
/// records only mark a step), "checkGuide" hands the stored records back.
/// </summary>
public sealed class GuideProgress
{
    private readonly Dictionary<string, SortedDictionary<int, GuideModulePB>> _accounts = new();
    private readonly List<(string Account, GuideFinishedReq Report)> _reports = [];

    /// <summary>Every "guideFinished" received, with its account, in arrival order.</summary>
    public IReadOnlyList<(string Account, GuideFinishedReq Report)> Reports
    {
        get { lock (_accounts) return _reports.ToArray(); }
    }

    /// <summary>Sets an account's record of one module, as if the account had played it.</summary>
    public void Set(string account, GuideModulePB module)
    {
        lock (_accounts)
        {
            if (!_accounts.TryGetValue(account, out var modules)) _accounts[account] = modules = new();
            modules[module.moduleId] = module;
        }
    }

    /// <summary>The stored records of an account's modules, by module id.</summary>
    public GuideModulePB[] Modules(string account)
    {
        lock (_accounts) return _accounts.TryGetValue(account, out var modules) ? [.. modules.Values] : [];
    }

    public void Report(string account, GuideFinishedReq report)
    {
        lock (_accounts) _reports.Add((account, report));
        if (report.module is { moduleId: not 0 } module) Set(account, module);
    }

    /// <summary>Modules an account without progress of its own has already finished (none by default).</summary>
    public int[] FinishedForNewAccounts { get; set; } = [];

    public CheckGuideResp Check(string account)
    {
        var reply = new CheckGuideResp();
        lock (_accounts)
        {
            if (_accounts.TryGetValue(account, out var modules)) reply.modules.AddRange(modules.Values);
            else reply.modules.AddRange(FinishedForNewAccounts.Select(id => new GuideModulePB { moduleId = id, status = (int)GuideStatus.Finished }));
        }
        return reply;
    }
}
