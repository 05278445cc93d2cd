using System.Reflection;

namespace Mirefen.Lua.Binding;

/// <summary>
/// Exposing host types to scripts, as members of the state (<c>state.Register&lt;T&gt;()</c>,
/// <c>state.AllowImport(type)</c>): registration makes a global class table now; import lets a script
/// ask for an allowed type by name later. The state keeps what they made in its type binding.
/// </summary>
public static class TypeRegistration
{
    extension(LuaState state)
    {
        /// <summary>
        /// Exposes <typeparamref name="T"/>: a global named like the type (or <paramref name="name"/>) holding
        /// its static members and New(...) for its constructors; instances reach scripts as userdata with
        /// the instance members; an enumeration becomes a table of its members. <paramref name="filter"/>
        /// picks members (all public ones, except those marked [LuaHide], by default).
        /// </summary>
        public void Register<T>(Func<MemberInfo, bool>? filter = null, string? name = null) => StateTypes.Of(state).Register(typeof(T), filter, name);

        public void Register(Type type, Func<MemberInfo, bool>? filter = null, string? name = null) => StateTypes.Of(state).Register(type, filter, name);

        /// <summary>Exposes every type of <paramref name="assembly"/> marked [LuaExpose].</summary>
        public void RegisterMarked(Assembly assembly)
        {
            var types = StateTypes.Of(state);
            foreach (var type in assembly.GetTypes())
                if (type.GetCustomAttribute<LuaExposeAttribute>() is { } mark) types.Register(type, null, mark.Name);
        }

        /// <summary>
        /// Lets scripts import <paramref name="type"/> by its name or full name with
        /// <c>local T = import("Name")</c>. Reflection runs on the first import of a type in a state; the
        /// class table and the call stubs built then serve every later call, and a second import returns
        /// the same table. Only types the host allowed can be imported, so a script cannot reach the file
        /// system or processes through an arbitrary .NET type.
        /// </summary>
        public void AllowImport(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            StateTypes.Of(state).AllowImport(type);
        }

        /// <summary>Lets scripts import every type of <paramref name="assembly"/> marked [LuaImportable].</summary>
        public void AllowImportMarked(Assembly assembly) => StateTypes.Of(state).AllowImportMarked(assembly);

        /// <summary>
        /// Lets a <typeparamref name="TFrom"/> stand for a <typeparamref name="TTo"/> where a host member
        /// wants one (a part of a scene object for the scene object it belongs to).
        /// </summary>
        public void AddStandIn<TFrom, TTo>(Func<TFrom, TTo?> convert) where TFrom : class where TTo : class =>
            StateTypes.Of(state).AddStandIn(typeof(TFrom), typeof(TTo), value => convert((TFrom)value));

        /// <summary>Types that have been imported in this state (the reflection was paid for these).</summary>
        public int ImportedTypeCount => StateTypes.Of(state).ImportedCount;
    }
}
