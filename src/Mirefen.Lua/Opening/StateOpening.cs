using Mirefen.Lua.Binding;
using Mirefen.Lua.Coroutines;
using Mirefen.Lua.Modules;

namespace Mirefen.Lua.Opening;

/// <summary>
/// What every new state opens with, after its runtime and in this order: the type binding, the
/// coroutine runner, the modules the options hand over (pb), then (unless the options say no) the
/// system's C modules. This is the one place that names the parts; the state itself names none and only
/// runs the list it was handed.
/// </summary>
internal static class StateOpening
{
    // Handed over when the assembly loads, before any of its code runs, so every state sees the same list.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => LuaState.OpenEveryStateWith(
        static (state, _) => StateTypes.Open(state),
        static (state, _) => LuaCoroutineRunner.Open(state),
        static (state, options) =>
        {
            foreach (var open in options.Modules) open(state);
        },
        static (state, options) =>
        {
            if (options.OpenNativeModules) NativeModules.Open(state, options.NativeModuleFolder);
        });
}
