using System.Diagnostics;

namespace EmberChase.Engine;

// One fault must not end the game: whatever a component's hook, routine, timed call, tween, event
// handler or an engine system throws is reported here and the frame goes on with the next one.
public sealed partial class World
{
    private const double faultReportInterval = 1.0;
    private const int faultRecordLimit = 512;

    private readonly Dictionary<object, FaultRecord> _faults = new(ReferenceEqualityComparer.Instance);

    private struct FaultRecord
    {
        public double LastReported;
        public int Unreported;
    }

    /// <summary>
    /// The starting value of <see cref="ThrowOnComponentException"/> for new worlds (and the rule for
    /// handlers that belong to no world); test assemblies turn it on so faults fail them.
    /// </summary>
    public static bool ThrowOnComponentExceptionByDefault { get; set; }

    /// <summary>Logs a fault of <paramref name="source"/> in <paramref name="where"/> as one error, at most once a second per component.</summary>
    public void ReportException(Component? source, string where, Exception exception) =>
        ReportException(source, source?.SceneObject?.Name, source?.GetType().Name, where, exception);

    /// <summary>
    /// Logs a fault as one error naming the object, the component and the exception. Repeats from
    /// the same <paramref name="key"/> within a second are counted and mentioned in the next report.
    /// </summary>
    public void ReportException(object? key, string? objectName, string? componentName, string where, Exception exception)
    {
        key ??= where;
        var now = Time.TimeAsDouble;
        if (_faults.TryGetValue(key, out var record) && now - record.LastReported < faultReportInterval)
        {
            record.Unreported++;
            _faults[key] = record;
            return;
        }
        if (_faults.Count >= faultRecordLimit) ForgetOldFaults(now);
        _faults[key] = new FaultRecord { LastReported = now };
        Log.Error(DescribeFault(objectName, componentName, where, exception, record.Unreported));
    }

    private void ForgetOldFaults(double now)
    {
        List<object>? old = null;
        foreach (var (key, record) in _faults)
            if (now - record.LastReported >= faultReportInterval) (old ??= new()).Add(key);
        if (old is null) _faults.Clear();
        else foreach (var key in old) _faults.Remove(key);
    }

    internal static string DescribeFault(string? objectName, string? componentName, string where, Exception exception, int unreported)
    {
        var who = (objectName, componentName) switch
        {
            (null, null) => "",
            (null, _) => componentName + " ",
            (_, null) => $"'{objectName}' ",
            _ => $"'{objectName}' {componentName} ",
        };
        var frame = new StackTrace(exception, fNeedFileInfo: true).GetFrame(0);
        var at = frame?.GetMethod() is { } method
            ? $" at {method.DeclaringType?.Name}.{method.Name}" + (frame.GetFileName() is { } file ? $" ({Path.GetFileName(file)}:{frame.GetFileLineNumber()})" : "")
            : "";
        var more = unreported > 0 ? $" (and {unreported} more time{(unreported == 1 ? "" : "s")} since the last report)" : "";
        return $"{who}threw in {where}: {exception.GetType().Name}: {exception.Message}{at}{more}";
    }

    // Runs one phase of every engine system; a system that throws is reported and the others run.
    private void RunSystems(SystemPhase phase)
    {
        var sites = AllocationSites;
        for (var i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            var before = sites is null ? 0 : AllocationSites.Now;
            try
            {
                switch (phase)
                {
                    case SystemPhase.FixedStep: system.FixedStep(); break;
                    case SystemPhase.BeforeUpdate: system.BeforeUpdate(); break;
                    case SystemPhase.AfterUpdate: system.AfterUpdate(); break;
                    case SystemPhase.AfterRoutines: system.AfterRoutines(); break;
                    default: system.AfterLateUpdate(); break;
                }
            }
            catch (Exception ex) when (!ThrowOnComponentException)
            {
                ReportException(system, null, system.GetType().Name, SystemPhaseNames[(int)phase], ex);
            }
            sites?.Add(system.GetType(), SystemPhaseNames[(int)phase], AllocationSites.Now - before);
        }
    }

    private enum SystemPhase { FixedStep, BeforeUpdate, AfterUpdate, AfterRoutines, AfterLateUpdate }

    private static readonly string[] SystemPhaseNames = ["FixedStep", "BeforeUpdate", "AfterUpdate", "AfterRoutines", "AfterLateUpdate"];
}
