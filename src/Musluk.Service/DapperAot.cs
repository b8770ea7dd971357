[module: Dapper.DapperAot]
// Dapper calls are compiled at build time; results come as classes (value tuples would fall back to
// runtime code generation, which the natively compiled app does not have).
