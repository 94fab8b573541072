using Lumora.Platform;

namespace Korvan.AMVC
{
    /// <summary>
    /// A component of a gameplay scene that finds the scene's application on first use (searching all
    /// loaded scenes, so a popup reaches the gameplay scene below it) and caches it until it is destroyed.
    /// </summary>
    public class Entity : Component
    {
        private App? m_app;

        /// <summary>The scene's application, or null while none is loaded.</summary>
        public App? app
        {
            get
            {
                if (m_app == null) m_app = Assert<App>(null);
                return m_app;
            }
        }

        /// <summary>The given reference when it is set, otherwise the first active T in the loaded scenes.</summary>
        public T? Assert<T>(T? p_var) where T : class
        {
            if (p_var is EngineObject eo ? EngineObject.Alive(eo) : p_var != null) return p_var;
            return Engine.FindFirst<T>();
        }
    }

    public class Entity<T> : Entity where T : App
    {
        public new T? app => (T?)base.app;
    }

    /// <summary>The application of a scene: names its model, view and controller.</summary>
    public class App : Entity
    {
        private Model? m_model;
        private View? m_view;
        private Controller? m_controller;

        public Model? model
        {
            get { if (m_model == null) m_model = Assert<Model>(null); return m_model; }
        }

        public View? view
        {
            get { if (m_view == null) m_view = Assert<View>(null); return m_view; }
        }

        public Controller? controller
        {
            get { if (m_controller == null) m_controller = Assert<Controller>(null); return m_controller; }
        }
    }

    /// <summary>An application whose model, view and controller are set when the scene is authored.</summary>
    public class Application<M, V, C> : App where M : Model where V : View where C : Controller
    {
        // The scene builder always sets all three.
        public new M model = null!;
        public new V view = null!;
        public new C controller = null!;
    }

    public class Controller : Entity { }

    public class Controller<T> : Controller where T : App
    {
        public new T? app => (T?)base.app;
    }

    public class Model : Entity { }

    public class Model<T> : Model where T : App
    {
        public new T? app => (T?)base.app;
    }

    public class View : Entity { }

    public class View<T> : View where T : App
    {
        public new T? app => (T?)base.app;
    }
}
