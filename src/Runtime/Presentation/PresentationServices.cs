using Korvan.System;

namespace Lumora.Runtime.Presentation;

/// <summary>The presentation's services on the hub.</summary>
public static class PresentationServices
{
    extension(Persistent hub)
    {
        public BackgroundController? BackgroundController => hub.Service<BackgroundController>();
    }
}
