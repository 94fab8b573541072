using Lumora.Platform;

namespace Lumora.Attribution
{
    /// <summary>
    /// Receives the attribution service's reports on the frame loop. The game does not act on them: they
    /// are logged and the latest is kept.
    /// </summary>
    public class AttributionCallbacks : Component
    {
        public string LastConversionData { get; private set; }
        public string LastError { get; private set; }

        public void OnConversionDataSuccess(string conversionData)
        {
            LastConversionData = conversionData;
            Log.Info("Attribution: conversion data received: " + conversionData);
        }

        public void OnConversionDataFail(string error)
        {
            LastError = error;
            Log.Warning("Attribution: conversion data failed: " + error);
        }

        public void OnAppOpenAttribution(string attributionData) => Log.Info("Attribution: app open attribution: " + attributionData);

        public void OnAppOpenAttributionFailure(string error) => Log.Warning("Attribution: app open attribution failed: " + error);
    }
}
