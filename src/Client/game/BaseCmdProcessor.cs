using ProtoCmd;
using tq.util;

namespace tq.game
{
    /// <summary>A handler of one sub-command, bound to its message class.</summary>
    public sealed class CmdHandler<T> : ICmdHandler where T : class, BaseCmd
    {
        private readonly Action<T> _fun;

        public CmdHandler(Action<T> fun) => _fun = fun;

        public void Invoke(BaseCmd cmd)
        {
            if (cmd is not T typed)
                throw new InvalidCastException("message " + cmd.GetType().FullName + " is not " + typeof(T).FullName);
            _fun(typed);
        }
    }

    /// <summary>The untyped face of <see cref="CmdHandler{T}"/> that the tables keep.</summary>
    public interface ICmdHandler
    {
        void Invoke(BaseCmd cmd);
    }

    /// <summary>
    /// The base of the client's processors: a table from sub-command to handler, filled by the concrete processor's
    /// constructor. A failing handler is reported once and the message dropped, so the dispatch goes on.
    /// </summary>
    public class BaseCmdProcessor : ICmdProcessor
    {
        protected readonly Dictionary<int, ICmdHandler?> _subFun = new();

        protected void addProcessor(int tp, ICmdHandler? d)
        {
            if (d == null) LoggerHelper.Error("delegate should not be null", true);
            _subFun[tp] = d;
        }

        /// <summary>Registers a typed handler for <typeparamref name="T"/>'s own sub-command.</summary>
        protected void add<T>(Action<T> fun) where T : class, BaseCmd, new()
            => addProcessor((int)new T().paramVal, new CmdHandler<T>(fun));

        public virtual bool process(BaseCmd cmd) =>
            _subFun.TryGetValue(unchecked((int)cmd.paramVal), out var handler) && Run(handler, cmd);

        /// <summary>Calls a found handler; a failure becomes one error line and false.</summary>
        internal static bool Run(ICmdHandler? handler, BaseCmd cmd)
        {
            try
            {
                if (handler == null)
                {
                    LoggerHelper.Error("delegate should not be null:" + cmd.paramVal, true);
                    throw new InvalidOperationException("no handler");
                }

                handler.Invoke(cmd);
                return true;
            }
            catch (Exception ex)
            {
                LoggerHelper.Error("process2 cmd error:" + ex.Message + ",cmd:" + cmd.GetType().FullName, true);
                return false;
            }
        }
    }

    /// <summary>Holder of the analytics report event.</summary>
    public static class BIEventType
    {
        public const string REPORT = "bi.report";
    }
}
