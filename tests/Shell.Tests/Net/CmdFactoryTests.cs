/*
 * Pins the byte layout of the frames CmdFactory builds: a four-byte body length, a two-byte
 * message code, both big-endian, and then the Protobuf body. Frames are compared byte by byte, or
 * their body is decoded from offset 6, so a change in header size or byte order shows up here.
 */
using Velmora.Shell.Net;
using Xunit;

namespace Velmora.Shell.Tests.Net;

public class CmdFactoryTests
{
    [Fact]
    public void ReconnectFrameIsSixBytesWithNoBody()
    {
        // The final 6 is the message code, not the frame's size; the length field is 0.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 6 }, CmdFactory.SerializedReconnectCmd());
        Assert.NotSame(CmdFactory.SerializedReconnectCmd(), CmdFactory.SerializedReconnectCmd());
    }

    [Fact]
    public void KickoutResultFramesAsLengthCodeAndBody()
    {
        byte[] frame = CmdFactory.CmdSerializeToByteArrWithHead(MsgCode.LoginKickoutResult, new Login_KickoutResult { Type = 1 });

        // The body is 8, the tag of field 1 as a varint, followed by the value 1. That makes
        // length 2, under code 4.
        Assert.Equal(new byte[] { 0, 0, 0, 2, 0, 4, 8, 1 }, frame);
    }

    /// <summary>
    /// 12345 is 0x3039, so the bytes are 0x30 and 0x39. 0x12345 loses its leading 1 and travels as
    /// 0x2345.
    /// </summary>
    [Theory]
    [InlineData(MsgCode.SystemGmCmd, 0x27, 0x10)]
    [InlineData(MsgCode.LoginRoleCmd, 0x00, 0x00)]
    [InlineData((MsgCode)12345, 0x30, 0x39)]
    [InlineData((MsgCode)0x12345, 0x23, 0x45)] // only the low 16 bits travel
    public void CodeIsWrittenBigEndianInItsLow16Bits(MsgCode code, byte high, byte low)
    {
        byte[] frame = CmdFactory.CmdSerializeToByteArrWithHead(code, new System_ReconnectCmd());

        Assert.Equal(new byte[] { 0, 0, 0, 0, high, low }, frame);
    }

    [Fact]
    public void LengthCountsTheBodyOnlyAndTheBodyDecodes()
    {
        // 297 exceeds 127, so its varint length takes two bytes.
        var message = new Login_RoleCmd { Kid = new string('k', 297) }; // tag + 2-byte length + 297 = 300
        byte[] frame = CmdFactory.CmdSerializeToByteArrWithHead(MsgCode.LoginRoleCmd, message);

        Assert.Equal(306, frame.Length);
        // 300 is 0x012C; the six header bytes are not counted.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x01, 0x2C }, frame[..4]);
        Assert.Equal(message, Login_RoleCmd.Parser.ParseFrom(frame, 6, 300));
    }

    [Fact]
    public void AnyMessageMayGoUnderAnyCode()
    {
        // The code is not checked against the message type, so pairing them correctly is up to the
        // caller.
        byte[] frame = CmdFactory.CmdSerializeToByteArrWithHead(MsgCode.OtherSellCmd, new Login_KickoutResult { Type = 1 });

        Assert.Equal(new byte[] { 0, 0, 0, 2, 0, 18, 8, 1 }, frame);
    }

    [Fact]
    public void MissingMessageIsAnArgumentError()
    {
        Assert.Throws<ArgumentNullException>(() => CmdFactory.CmdSerializeToByteArrWithHead(MsgCode.LoginRoleCmd, null!));
    }

    [Fact]
    public void ScriptListsStartEmpty()
    {
        // The lists are static, so this holds only while nothing else in the process has filled
        // them.
        Assert.Empty(CmdFactory.itemDicStrChunks);
        Assert.Empty(CmdFactory.itemDicStrChunksMd5);
    }
}
