using Mirefen.Engine.Assets;

namespace Mirefen.Commands.Samples;

/// <summary>Where <c>./mirefen pack</c> writes when no --out is given, and the installed package it leaves there.</summary>
public static class PackOutput
{
    public const string DefaultFolder = "build/pack";

    /// <summary>The installed package of a default pack, which a client run without --package falls back to.</summary>
    public static string DefaultInstalledPackage => Path.Combine(DefaultFolder, Packer.Packer.InstalledFolder, InstalledPackage.FileName);
}
