using System.Threading.Tasks;
using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>
    /// Starts analytics on its first frame: the dependency check runs on a worker thread and its
    /// continuation only enables collection or logs. Events sent before the check decides are held by the
    /// analytics layer and written once collection is on (dropped if it never comes on).
    /// </summary>
    public class AnalyticsManager : Component
    {
        /// <summary>The check's outcome once it has completed (tests wait on it); null before the first frame.</summary>
        public Task? Check { get; private set; }

        protected override void Start()
        {
            var engine = Engine;
            var log = Log;
            Check = AnalyticsLayer.CheckAndFixDependenciesAsync(engine).ContinueWith(task =>
            {
                var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
                if (status == DependencyStatus.Available) AnalyticsLayer.SetAnalyticsCollectionEnabled(engine, true);
                else
                {
                    AnalyticsLayer.SetAnalyticsCollectionEnabled(engine, false);
                    log.Error($"Could not resolve all analytics dependencies: {status}");
                }
            }, TaskScheduler.Default);
        }
    }
}
