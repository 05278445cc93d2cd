namespace Mirefen.Lua.Pb;

/// <summary>The default values a decoded message is given, as the default-values options choose them.</summary>
internal sealed partial class PbCodec
{
    /// <summary>The defaults option as it applies to <paramref name="message"/>: the automatic choice copies
    /// defaults into proto3 messages and gives proto2 messages none.</summary>
    private PbDefaultsMode EffectiveDefaults(PbMessage message) => Options.Defaults switch
    {
        PbDefaultsMode.Auto => message.Proto3 ? PbDefaultsMode.Copy : PbDefaultsMode.None,
        var mode => mode,
    };

    /// <summary>Pushes the value an absent field stands for, as pb.unpack and map entries give it: its
    /// default, or for a message (a list of messages, a map) a table of the message's own defaults.
    /// False (nothing pushed) when the field has no default.</summary>
    private bool PushFieldDefault(nint L, PbField field)
    {
        if (field.IsMessage)
        {
            if (field.Message is null) return false;
            Decode(L, default, 0, field.Message, hook: false);
            return true;
        }
        if (field.DefaultKind == PbDefaultKind.None) return false;
        PushDefault(L, field);
        return true;
    }
}
