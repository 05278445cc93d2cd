using Mirefen.Lua;
namespace Mirefen.Host.Resources;

/// <summary>Where a file is read from.</summary>
[LuaExpose]
public enum LoadSource
{
    /// <summary>The data folder if the file is there, else the package folder.</summary>
    Auto = 0,

    /// <summary>The package folder only.</summary>
    Package = 1,

    /// <summary>The data folder only.</summary>
    Data = 2,
}
