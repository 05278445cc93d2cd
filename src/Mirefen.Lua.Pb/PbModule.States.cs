namespace Mirefen.Lua.Pb;

/// <summary>
/// The pb states of one Lua state, by number: the current one (made when first needed) and those scripts
/// hold handles of. A script's handle (a pb.State) retains its state and its finaliser releases it; a
/// state goes, with its types and hooks, once no handle refers to it and it is not current. A finaliser
/// may run after a new handle of the same state was made, so handles are counted, not assumed unique.
/// </summary>
public sealed partial class PbModule
{
    private readonly Dictionary<int, PbState> states = [];
    private int currentId, nextId;
    private PbState? current;

    private PbState Current => current is not null && currentId != 0 ? current : current = states[CurrentId()];

    private int CurrentId()
    {
        if (currentId == 0)
        {
            currentId = ++nextId;
            states[currentId] = new PbState();
        }
        return currentId;
    }

    /// <summary>Makes the state <c>id</c> current (0: none; a fresh one is made when next needed). The
    /// state it replaces goes if no handle refers to it.</summary>
    private int StateSet(LuaCall call)
    {
        var old = currentId;
        var id = (int)call.GetNumber(1);
        currentId = states.ContainsKey(id) ? id : 0;
        current = null;
        if (old != 0 && old != currentId && states[old].Handles == 0) Drop(call.L, old);
        return 0;
    }

    /// <summary>A handle of the state was made.</summary>
    private int StateRetain(LuaCall call)
    {
        if (states.TryGetValue((int)call.GetNumber(1), out var state)) state.Handles++;
        return 0;
    }

    /// <summary>A handle of the state was collected.</summary>
    private int StateRelease(LuaCall call)
    {
        var id = (int)call.GetNumber(1);
        if (!states.TryGetValue(id, out var state)) return 0;
        state.Handles--;
        if (state.Handles <= 0 && id != currentId) Drop(call.L, id);
        return 0;
    }

    private void Drop(nint L, int id)
    {
        if (!states.Remove(id, out var state)) return;
        foreach (var type in state.Schema.ClearAll()) Release(L, type);
        state.Release(L);
        if (ReferenceEquals(lastNameState, state)) (lastNameState, lastNameMessage) = (null, null);
    }
}
