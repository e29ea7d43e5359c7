using Pebbleworth.Engine;

namespace GameLogic
{
    /// <summary>Reads the letters of long straight drags in debug builds, for the debug gesture.</summary>
    public sealed class GestureManager : Manager<GestureManager>
    {
        public void AddGesture(char letter) { }
    }
}
