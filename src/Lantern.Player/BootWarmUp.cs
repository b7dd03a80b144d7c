using Lantern.Engine;
using Lantern.Host;
using Lantern.Lua;

namespace Lantern.Player;

/// <summary>
/// What the first frames of the boot would otherwise do for the first time on the main thread,
/// done ahead while the window opens: the boot screens' templates are read (the resources keep
/// them), the default font is opened, and a throwaway Lua state with the bindings loads the Lua
/// libraries and runs the bindings' registration once, so the real state is built from warm code.
/// </summary>
public static class BootWarmUp
{
    public static void Run()
    {
        foreach (var template in HostScenes.BOOT_TEMPLATES) Resources.Load<Template>(template);
        StartupTrace.Step("boot templates read");
        _ = Font.Default;
        StartupTrace.Step("default font opened");
        using (var state = EngineLuaGlue.NewState(new LuaFileLoader()))
        {
            LuaCoreBindings.Register(state);
            HostBindings.Register(state);
        }
        StartupTrace.Step("Lua bindings warmed up");
    }
}
