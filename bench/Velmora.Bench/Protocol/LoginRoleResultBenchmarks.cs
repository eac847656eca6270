using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Velmora.Bench.Protocol;

/// <summary>
/// Encoding and decoding the biggest message the server sends at login, beside a well-known
/// runtime message of the same size, so a slow schema shows against the runtime's own speed.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ThroughputConfig))]
public class LoginRoleResultBenchmarks
{
    private Login_RoleResult _loginResult = null!;
    private byte[] _loginResultBytes = null!;
    private Struct _reference = null!;
    private byte[] _referenceBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loginResult = ProtocolPayloads.FullLoginResult();
        _loginResultBytes = _loginResult.ToByteArray();
        _reference = ProtocolPayloads.ReferenceStruct(_loginResultBytes.Length);
        _referenceBytes = _reference.ToByteArray();
    }

    [Benchmark]
    [ThroughputBytes(Payload.LoginResult)]
    public byte[] EncodeLoginRoleResult() => _loginResult.ToByteArray();

    [Benchmark]
    [ThroughputBytes(Payload.LoginResult)]
    public Login_RoleResult DecodeLoginRoleResult() => Login_RoleResult.Parser.ParseFrom(_loginResultBytes);

    [Benchmark]
    [ThroughputBytes(Payload.Reference)]
    public byte[] EncodeReferenceStruct() => _reference.ToByteArray();

    [Benchmark]
    [ThroughputBytes(Payload.Reference)]
    public Struct DecodeReferenceStruct() => Struct.Parser.ParseFrom(_referenceBytes);
}
