using Mirefen.Host.Network.Messages;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Network;

public class MessageRecordTests
{
    private sealed class NameRequest : BaseRequest
    {
        public string Name = "";

        public override void WriteData(BinaryWriter writer) => _WriteString(writer, Name);
    }

    private sealed class NameResponse : BaseResponse
    {
        public string First = "";
        public string Second = "";

        public override void Read(BinaryReader reader)
        {
            First = _ReadString(reader);
            Second = _ReadString(reader);
        }
    }

    [Fact]
    public void Strings_are_written_zero_terminated_and_read_back_up_to_the_terminator_or_the_end()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            new NameRequest { Name = "zoë" }.WriteData(writer);
        stream.Write("tail"u8);
        Assert.Equal([.. "zoë\0tail"u8], stream.ToArray());

        stream.Position = 0;
        var response = new NameResponse();
        response.Read(new BinaryReader(stream));

        Assert.Equal(("zoë", "tail"), (response.First, response.Second));
    }

    [Fact]
    public void The_factory_makes_mapped_responses_and_logs_unmapped_ones()
    {
        using var log = new LogCapture();
        ResponseFactory.IdToType[-77] = typeof(NameResponse);

        Assert.IsType<NameResponse>(ResponseFactory.CreateResponse(-77));
        Assert.Null(ResponseFactory.CreateResponse(-78));
        Assert.Equal("Response type -78 not found", Assert.Single(log.Texts(LogLevel.Error)));
    }
}
