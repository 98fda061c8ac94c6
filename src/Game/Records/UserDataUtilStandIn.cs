namespace Tiltfall;
// TEMPORARY stand-in until the save store lands.
public static class UserDataUtil
{
    public static bool IsHapticOn() => true;
    public static bool IsSeOn() => true;
    public static bool HasGotCrystal(int level, int index) => false;
}
