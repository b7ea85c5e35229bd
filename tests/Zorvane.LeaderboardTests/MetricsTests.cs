/*
 * Runs two services on one database and checks the metrics each reports through a MeterListener.
 * The first only takes innings in, so the queue fills to a known depth; the second verifies them
 * and must report the verdicts and timings. Readings sorts measurements by the meter factory of
 * the service they came from, which keeps services running in the same process apart. It must be
 * listening before either service starts.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.LeaderboardTests;

/// <summary>The service's metrics as a listener such as dotnet-counters reads them: verdicts by kind, verification times, the queue's depth.</summary>
public sealed class MetricsTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task The_queue_depth_verdicts_by_kind_and_verification_times_are_measured(string kind)
    {
        // Listening before any service starts: the workers' first verdicts come at once.
        using var meters = new Readings();
        await using var database = await TestDatabases.CreateAsync(kind);
        var verifier = new SyntheticVerifier();
        // With no verifiers this service leaves its four submissions waiting, so a depth of 4
        // holds until the second service starts.
        await using var intake = await ServiceUnderTest.StartAsync(database, verifier, ("Leaderboard:Verifiers", "0"));
        string[] ids =
        [
            await intake.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 40, "a")),
            await intake.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 50, "b")),
            await intake.SubmitAsync("cat", SyntheticVerifier.Refused("replays to 3 runs")),
            await intake.SubmitAsync("dan", SyntheticVerifier.Held("classic", 400, "no reaction slower than 40 ms")),
        ];
        await meters.UntilAsync(() => meters.Of(intake).Depth == 4);

        await using var workers = await ServiceUnderTest.StartAsync(database, verifier);
        foreach (var id in ids) await workers.SettledAsync(id);
        // The intake service's own gauge must fall to 0 although another service did the work.
        await meters.UntilAsync(() => meters.Of(intake).Depth == 0);

        var worked = meters.Of(workers);
        Assert.Equal(new Dictionary<string, long> { ["ranked"] = 2, ["refused"] = 1, ["held"] = 1 }, new Dictionary<string, long>(worked.Verdicts));
        Assert.Equal(4, worked.Timings.Count);
        Assert.All(worked.Timings, seconds => Assert.InRange(seconds, 0, 60));
        // Verdicts count where they were reached, so the service that only took innings in has
        // none.
        Assert.Empty(meters.Of(intake).Verdicts);
    }

    /// <summary>What each service's meter reports, apart from every other service the tests run beside it.</summary>
    private sealed class Readings : IDisposable
    {
        private readonly MeterListener listener = new();
        /// <summary>
        /// Measurements can arrive on several threads at once, hence the concurrent collections.
        /// </summary>
        private readonly ConcurrentDictionary<object, Service> services = new();

        public Readings()
        {
            // The callbacks are set before Start, which also announces instruments that already
            // exist; set later, those would be missed.
            listener.InstrumentPublished = (instrument, listening) =>
            {
                // A meter made by a factory has that factory as its scope. One without a scope
                // could not be traced to a service and is ignored.
                if (instrument.Meter is { Name: VerificationMetrics.MeterName, Scope: not null }) listening.EnableMeasurementEvents(instrument);
            };
            listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
            {
                var service = services.GetOrAdd(instrument.Meter.Scope!, _ => new Service());
                // Depth is a level, so the latest value replaces the last; verdicts arrive as
                // increments and are summed by kind.
                if (instrument.Name == "zorvane.verification.queue_depth") Volatile.Write(ref service.Depth, value);
                else service.Verdicts.AddOrUpdate(Kind(tags), value, (_, sum) => sum + value);
            });
            listener.SetMeasurementEventCallback<double>((instrument, value, _, _) => services.GetOrAdd(instrument.Meter.Scope!, _ => new Service()).Timings.Add(value));
            listener.Start();
        }

        /// <summary>
        /// Asking before anything was measured gives an empty entry, which later measurements then
        /// fill.
        /// </summary>
        public Service Of(ServiceUnderTest service) => services.GetOrAdd(service.Services.GetRequiredService<IMeterFactory>(), _ => new Service());

        public async Task UntilAsync(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                // An observable instrument reports only when asked, so without this call on each
                // round the depth would never change.
                listener.RecordObservableInstruments();
                if (done()) return;
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the queue's depth did not get there");
                await Task.Delay(50);
            }
        }

        private static string Kind(ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            foreach (var tag in tags)
                if (tag.Key == "verdict") return (string)tag.Value!;
            return "";
        }

        public void Dispose() => listener.Dispose();

        public sealed class Service
        {
            /// <summary>
            /// Starts at -1, meaning not yet read, so that waiting for a depth of 0 cannot succeed
            /// before a real reading.
            /// </summary>
            public long Depth = -1;
            public ConcurrentDictionary<string, long> Verdicts { get; } = new();
            public ConcurrentBag<double> Timings { get; } = [];
        }
    }
}
