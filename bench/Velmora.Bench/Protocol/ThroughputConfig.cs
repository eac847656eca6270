/*
 * Adds two columns to the benchmark summary: the encoded size of a payload and the rate at which
 * it is processed. A benchmark method names its payload with ThroughputBytes; the column reads
 * that attribute by reflection, looks up the measured size and, for the rate, divides it by the
 * mean time. One column class serves both, switched by its perSecond flag.
 */
using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Google.Protobuf;

namespace Velmora.Bench.Protocol;

public enum Payload
{
    LoginResult,
    Reference,
}

/// <summary>Names the payload a benchmark encodes or decodes, so its bytes per second can be shown.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ThroughputBytesAttribute(Payload payload) : Attribute
{
    public Payload Payload { get; } = payload;
}

/// <summary>Adds the payload size and the bytes per second each way to the summary.</summary>
public sealed class ThroughputConfig : ManualConfig
{
    public ThroughputConfig()
    {
        AddColumn(new PayloadColumn(perSecond: false), new PayloadColumn(perSecond: true));
    }

    private sealed class PayloadColumn(bool perSecond) : IColumn
    {
        // The summary is made in the host process, so the sizes are measured again here.
        private static readonly Lazy<(int Login, int Reference)> Sizes = new(() =>
        {
            // The login size comes first because the reference is grown to match it, as in the
            // benchmark's own setup. Both columns share this one lazy measurement.
            var login = ProtocolPayloads.FullLoginResult().CalculateSize();
            return (login, ProtocolPayloads.ReferenceStruct(login).CalculateSize());
        });

        /// <summary>
        /// Both columns are instances of one class, so the Id has to differ for them to be told
        /// apart.
        /// </summary>
        public string Id => perSecond ? "MB/s" : "Payload";
        public string ColumnName => perSecond ? "MB/s" : "Payload bytes";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => perSecond ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => perSecond ? "Payload bytes per second, in millions" : "Encoded size of the payload";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // A method without the attribute gives null and shows "-" in both columns.
            var payload = benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<ThroughputBytesAttribute>()?.Payload;
            if (payload is null)
            {
                return "-";
            }

            // Any value other than LoginResult takes the reference size, so a new Payload member
            // needs its own branch here and its own entry in Sizes.
            var bytes = payload == Payload.LoginResult ? Sizes.Value.Login : Sizes.Value.Reference;
            if (!perSecond)
            {
                return bytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            // The mean is null when the benchmark has no report or no statistics; the test below
            // turns null, zero and NaN into "-".
            var meanNanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // Bytes per nanosecond, scaled to seconds and then to millions: 5,000 bytes in 2,000
            // ns is 2.5 bytes/ns, shown as 2500.0.
            return meanNanoseconds is > 0
                ? (bytes / meanNanoseconds.Value * 1e9 / 1e6).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
                : "-";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
