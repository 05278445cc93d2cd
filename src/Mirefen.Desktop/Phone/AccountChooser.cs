using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Settings;
using Mirefen.Host.Platform;
using Mirefen.Logging;

namespace Mirefen.Desktop.Phone;

/// <summary>An account picked in the chooser: its name, a stable id and a fresh sign-in token.</summary>
public sealed record ChosenAccount(string Name, string Id, string Token);

/// <summary>
/// The phone's account chooser as the desktop plays it: a box in the window listing the accounts, with
/// a cancel button. <see cref="Answer"/> answers it without a person (tests, scripted runs): an account
/// name picks that account, "cancel" cancels; null waits for a click. The answer arrives on the main
/// frame loop.
/// </summary>
public static class AccountChooser
{
    public const string Cancel = "cancel";

    /// <summary>The accounts offered; by default two made from the user's name.</summary>
    public static string[] Accounts { get; set; } = DefaultAccounts();

    /// <summary>The answer given without a person, or null to wait for one: the run's setting <see cref="PhoneSide.AccountAnswer"/>.</summary>
    public static string? Answer
    {
        get => PhoneSide.AccountAnswer;
        set => PhoneSide.AccountAnswer = value;
    }

    /// <summary>The request on screen, if any (the overlay draws it).</summary>
    internal static (string Service, Action<ChosenAccount?> Done)? Pending { get; private set; }

    /// <summary>Shows the chooser for <paramref name="service"/>; <paramref name="done"/> gets the account, or null when cancelled.</summary>
    public static void Choose(string service, Action<ChosenAccount?> done)
    {
        if (Pending is { } earlier) MainThread.Post(() => earlier.Done(null));
        Pending = (service, done);
        if (Answer is { } answer)
        {
            MainThread.Post(() => Pick(answer == Cancel ? null : answer));
            return;
        }
        DesktopOverlay.Ensure();
        Log.Info($"[desktop] {service} account chooser shown");
    }

    /// <summary>Ends the open chooser with <paramref name="account"/> (null cancels).</summary>
    public static void Pick(string? account)
    {
        if (Pending is not { } pending) return;
        Pending = null;
        pending.Done(account is null ? null : Make(pending.Service, account));
    }

    public static bool IsOpen => Pending is not null;

    internal static ChosenAccount Make(string service, string account)
    {
        var id = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(service + ":" + account)))[..20].ToLowerInvariant();
        return new ChosenAccount(account, id, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)));
    }

    public static void Reset() => Pending = null;

    private static string[] DefaultAccounts()
    {
        var user = Environment.UserName is { Length: > 0 } name ? name.ToLowerInvariant() : "player";
        return [user + "@example.com", user + ".alt@example.com"];
    }

    internal static void Draw(GuiStyle title, GuiStyle text)
    {
        if (Pending is not { } pending) return;
        var w = Screen.width;
        var h = Screen.height;
        ImmediateGui.Box(new GuiRect(0, 0, w, h), new Rgba(0, 0, 0, 150));
        var boxW = 460f;
        var boxH = 120f + 56f * (Accounts.Length + 1);
        var x = (w - boxW) / 2;
        var y = (h - boxH) / 2;
        ImmediateGui.Box(new GuiRect(x, y, boxW, boxH), new Rgba(0x1B, 0x2A, 0x41, 250));
        ImmediateGui.Label(new GuiRect(x + 24, y + 20, boxW - 48, 30), "Choose a " + pending.Service + " account", title);
        ImmediateGui.Label(new GuiRect(x + 24, y + 56, boxW - 48, 24), "to continue to Mirefen", text);
        var row = y + 96;
        foreach (var account in Accounts)
        {
            if (Button(new GuiRect(x + 24, row, boxW - 48, 44), account))
            {
                Pick(account);
                return;
            }
            row += 56;
        }
        if (Button(new GuiRect(x + 24, row, boxW - 48, 44), "Cancel")) Pick(null);
    }

    private static readonly Rgba ButtonColour = new(0x3C, 0x78, 0xD8);
    private static readonly Rgba ButtonHover = new(0x5A, 0x90, 0xE6);
    private static readonly GuiStyle CaptionStyle = new() { TextColor = Rgba.White, FontSize = 20 };

    /// <summary>A button in the game's colours; true in the frame it is pressed.</summary>
    private static bool Button(GuiRect rect, string caption)
    {
        var over = rect.Contains(GuiControls.Pointer.Position);
        ImmediateGui.Box(rect, over ? ButtonHover : ButtonColour);
        ImmediateGui.Label(new GuiRect(rect.X + 16, rect.Y + (rect.Height - CaptionStyle.FontSize) / 2, rect.Width - 32, CaptionStyle.FontSize), caption, CaptionStyle);
        return over && GuiControls.Pointer.Pressed;
    }
}
