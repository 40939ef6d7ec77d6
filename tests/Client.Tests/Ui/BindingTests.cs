/*
 * Boots a Bag module whose OnEnter opens two views on the same model name, then checks how
 * commands, notifications, frame updates and teardown travel between them. Scripts append to a
 * shared note list, and the tests compare that list exactly, so call order matters as much as the
 * calls themselves. BootBound must run first in each test, since it sets the Lua globals first,
 * second and mm used afterwards.
 */
using Client.Library;
using Client.Library.Binding;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Bindable values, view models and their views, from Lua.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class BindingTests : ModuleTest
{
    /// <summary>
    /// Both views run the same script text and differ only by the "me" prefix in their notes, which
    /// tells which view was reached. OnCommand_ping answers with a notification, so one command
    /// shows both directions.
    /// </summary>
    private void BootBound()
    {
        ModuleScript("Bag", """
            function AssetNames(p) return { "BagView", "BagSide" } end
            function OnEnter(p, done)
                _G.first = self:OpenView("BagView", "BagModel")
                _G.second = self:OpenView("BagSide", "BagModel")
                done()
            end
            """);
        const string views = """
            function OnNotification_n(param) note(me .. ":n:" .. tostring(param[0]) .. ":" .. param.Length) end
            function OnChanged_hp(old, new) note(me .. ":hp " .. old .. "->" .. new) end
            function OnBindValue(model) note(me .. ":bound " .. model.ModelName) end
            """;
        View("BagView", views);
        View("BagSide", views);
        Script("BagModel.lua", """
            function DoInit() note("BagModel:DoInit") end
            function InitProperties() note("BagModel:InitProperties") end
            function OnCommand_ping(param) note("BagModel:ping " .. param[0]) self:SendNotification("n", { param[0] }) end
            function DoEnable() note("BagModel:DoEnable") end
            function DoOnExit() note("BagModel:DoOnExit") end
            function Update() note("BagModel:Update") end
            """);
        Boot();
        Do("mm = ModuleManager.instance; mm:ResetMainModule('Bag')");
    }

    /// <summary>
    /// Hides the base method to drop the model's Update notes, which arrive per frame and would
    /// make exact comparisons depend on how many frames booting took.
    /// </summary>
    private new List<string> TakeNotes() => [.. base.TakeNotes().Where(n => n != "BagModel:Update")];

    private ViewBase ViewOf(string name) => Module("Bag")!.CheckView(name)!;

    [Fact]
    public void ANotificationReachesEveryBoundViewAndACommandReachesTheModel()
    {
        BootBound();
        // Single() also checks that opening two views with "BagModel" made one shared model.
        var model = Module("Bag")!.Models.Single();
        Assert.Equal("BagModel", model.ModelName);
        // DoInit runs once for the shared model, while InitProperties appears twice with two views
        // opened on it.
        Assert.Equal(["BagModel:DoInit", "BagModel:InitProperties", "BagModel:InitProperties"], TakeNotes());
        Assert.Same(model, ViewOf("BagView").BindingContext);
        Assert.Same(model, ViewOf("BagSide").BindingContext);

        // The command goes from the first view to the model, whose notification then reaches both
        // views in opening order. "n:5:1" is param[0] = 5 and Length = 1.
        Lua("first:SendCommand('ping', { 5 })");
        Assert.Equal(["BagModel:ping 5", "BagView:n:5:1", "BagSide:n:5:1"], TakeNotes());

        // The notification reaches both views, but OnPropertyChanged is called on the first view
        // and only BagView notes it.
        Lua("model = first.BindingContext model:SendNotification('n', { 1 }) first:OnPropertyChanged('hp', 3, 4)");
        Assert.Equal(["BagView:n:1:1", "BagSide:n:1:1", "BagView:hp 3->4"], TakeNotes());
    }

    [Fact]
    public void AModelUpdatesOnlyWhileABoundViewIsActiveAndEnabled()
    {
        BootBound();
        // Counts raw Notes over three frames, because TakeNotes would filter out the very entries
        // wanted here.
        int Ticks()
        {
            Notes.Clear();
            for (int i = 0; i < 3; i++) Frame();
            return Notes.Count(n => n == "BagModel:Update");
        }
        // Three and not six: two active views still give the model one update per frame.
        Assert.Equal(3, Ticks());
        Lua("bag = mm.CurrentModule bag:Deactive('BagView') bag:Deactive('BagSide')");
        Assert.Equal(0, Ticks());
        Lua("bag:Active('BagSide')");
        Assert.Equal(3, Ticks());
    }

    [Fact]
    public void BindingToNothingIsRefusedAndKeepsTheBinding()
    {
        BootBound();
        Lua("first.BindingContext = nil");
        Assert.Contains("BindContext不允许为空!", Logs.Errors);
        Assert.Equal("BagModel", ViewOf("BagView").BindingContext!.ModelName);

        // A value of another type put straight into the container reads as no model.
        ViewOf("BagView").ViewModelProperty.Reset("not a model");
        // Reading BindingContext comes before the log check on purpose, as the read is what meets
        // the wrong type.
        Assert.Null(ViewOf("BagView").BindingContext);
        Assert.Contains("设值错误，ViewModelProperty容器内不是ViewModel", Logs.Errors);
    }

    [Fact]
    public void ARecycledModuleEndsItsViewsThenItsModelsAndDisposesTheirEnvironments()
    {
        ModuleScript("Other");
        BootBound();
        // Model and view are fetched before the switch, because Module("Bag") gives null once the
        // module is recycled.
        var model = Module("Bag")!.Models.Single();
        var view = ViewOf("BagView");
        TakeNotes();
        Do("mm:ResetMainModule('Other')");
        // The new module enters before the old one is torn down; then come the views in opening
        // order, the model, and last the module's own OnExit.
        Assert.Equal(["Other:OnEnter", "BagView:DoExit", "BagSide:DoExit", "BagModel:DoOnExit", "Bag:OnExit"],
            TakeNotes());
        Assert.Empty(model.Views);
        Assert.Null(model.Module);
        Assert.False(model.HasScript);
        Assert.Null(view.Module);
        Assert.Null(Module("Bag"));
    }
}
