using System;
using Lumora.Platform;

namespace Korvan.Utils
{
    /// <summary>
    /// The colours of one look of the backdrop. A transition applies <see cref="color1"/> to the gradient's
    /// "_Color" and the front layer, <see cref="color2"/> to "_Color1" and the back layer, and <see cref="Fog"/>
    /// to the fog layer; <see cref="FrontLayer"/> and <see cref="BackLayer"/> are carried but not applied.
    /// </summary>
    [Serializable]
    public class Palette
    {
        public Color color1;
        public Color color2;
        public Color FrontLayer;
        public Color BackLayer;
        public Color Fog;

        public Palette() { }

        public Palette(Color color1, Color color2, Color frontLayer, Color backLayer, Color fog)
        {
            this.color1 = color1;
            this.color2 = color2;
            FrontLayer = frontLayer;
            BackLayer = backLayer;
            Fog = fog;
        }
    }
}
