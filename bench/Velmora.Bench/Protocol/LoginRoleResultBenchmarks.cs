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
    private Login_RoleResult loginResult = null!;
    private byte[] loginResultBytes = null!;
    private Struct reference = null!;
    private byte[] referenceBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        loginResult = ProtocolPayloads.FullLoginResult();
        loginResultBytes = loginResult.ToByteArray();
        reference = ProtocolPayloads.ReferenceStruct(loginResultBytes.Length);
        referenceBytes = reference.ToByteArray();
    }

    [Benchmark]
    [ThroughputBytes(Payload.LoginResult)]
    public byte[] EncodeLoginRoleResult() => loginResult.ToByteArray();

    [Benchmark]
    [ThroughputBytes(Payload.LoginResult)]
    public Login_RoleResult DecodeLoginRoleResult() => Login_RoleResult.Parser.ParseFrom(loginResultBytes);

    [Benchmark]
    [ThroughputBytes(Payload.Reference)]
    public byte[] EncodeReferenceStruct() => reference.ToByteArray();

    [Benchmark]
    [ThroughputBytes(Payload.Reference)]
    public Struct DecodeReferenceStruct() => Struct.Parser.ParseFrom(referenceBytes);
}
