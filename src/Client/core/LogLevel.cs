/*
 * Gives each severity its own bit, so one mask can select several: WARNING | ERROR is 12.
 */
namespace tq.util;

[Flags]
public enum LogLevel
{
    NONE = 0,
    DEBUG = 1,
    INFO = 2,
    WARNING = 4,
    ERROR = 8,
    EXCEPT = 16,
    CRITICAL = 32,
}
