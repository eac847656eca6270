using Google.Protobuf;

namespace Velmora.Shell.Net;

/// <summary>Builds the frames that travel on the game-server connection.</summary>
public class CmdFactory
{
    /// <summary>For the scripts; the shell never reads or fills it.</summary>
    public static List<string> itemDicStrChunks = new();

    /// <summary>For the scripts; the shell never reads or fills it.</summary>
    public static List<string> itemDicStrChunksMd5 = new();

    /// <summary>
    /// The frame of <paramref name="msg"/> under <paramref name="msgId"/>: head and body in one new
    /// array. Any message may be framed under any code.
    /// </summary>
    public static byte[] CmdSerializeToByteArrWithHead(MsgCode msgId, IMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        int bodyLength = msg.CalculateSize();
        byte[] frame = new byte[FrameHead.Size + bodyLength];
        FrameHead.Write(frame, bodyLength, (int)msgId);
        // The size is already known: writing straight into the frame spares a body copy.
        msg.WriteTo(frame.AsSpan(FrameHead.Size));
        return frame;
    }

    /// <summary>The reconnect frame (an empty reconnect command), a new array on every call.</summary>
    public static byte[] SerializedReconnectCmd() =>
        CmdSerializeToByteArrWithHead(MsgCode.SystemReconnectCmd, new System_ReconnectCmd());
}
