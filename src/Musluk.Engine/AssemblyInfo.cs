namespace Musluk.Engine;
