// The headless duelist and the test server live in the shared test support, used by the soak too.
global using Game.TestSupport;
