namespace Tools
{
    /// <summary>Phone vibration through the Java bridge; on other platforms every request does nothing.</summary>
    public static class VibrationManager
    {
        /// <summary>A short click.</summary>
        public static void Vibrate()
        {
        }

        /// <summary>A 100 ms pulse.</summary>
        public static void VibrateLong()
        {
        }
    }
}
