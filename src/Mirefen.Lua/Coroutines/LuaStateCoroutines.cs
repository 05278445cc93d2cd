namespace Mirefen.Lua.Coroutines;

/// <summary>A state's coroutine runner, reached as <c>state.Coroutines</c>.</summary>
public static class LuaStateCoroutines
{
    extension(LuaState state)
    {
        /// <summary>Starts, resumes and stops coroutines that wait on the host's frame loop.</summary>
        public LuaCoroutineRunner Coroutines => state.Part<LuaCoroutineRunner>();
    }
}
