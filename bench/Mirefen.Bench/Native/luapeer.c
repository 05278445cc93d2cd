/* The limit of the Lua benchmark: the same Lua functions called the plain way, from C, on a plain LuaJIT
   state (luaL_newstate and the standard libraries, nothing else). Usage: luapeer CALLS
   Prints one line per case: "CASE NS_PER_CALL", best of 7 rounds after a warm-up.
   The prototypes are the documented Lua 5.1 C API, declared here so that no development package is needed. */
#include <stddef.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)

extern lua_State *luaL_newstate(void);
extern void luaL_openlibs(lua_State *L);
extern void lua_close(lua_State *L);
extern int luaL_loadstring(lua_State *L, const char *s);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern int luaL_ref(lua_State *L, int t);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_pushnil(lua_State *L);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern double lua_tonumber(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void lua_settop(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern int lua_setmetatable(lua_State *L, int idx);

#define ROUNDS 7

static lua_State *L;
static long calls;

static double now(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e9 + t.tv_nsec;
}

static void check(int status)
{
    if (status != 0) {
        fprintf(stderr, "luapeer: %s\n", lua_tolstring(L, -1, NULL));
        exit(1);
    }
}

static void run(const char *code)
{
    check(luaL_loadstring(L, code));
    check(lua_pcall(L, 0, 0, 0));
}

static int global_ref(const char *name)
{
    lua_getfield(L, LUA_GLOBALSINDEX, name);
    return luaL_ref(L, LUA_REGISTRYINDEX);
}

/* A plain C function adding two numbers, and the same for LuaJIT's FFI. */
static int native_add(lua_State *l)
{
    lua_pushnumber(l, lua_tonumber(l, 1) + lua_tonumber(l, 2));
    return 1;
}

static double ffi_add(double a, double b) { return a + b; }

/* __index of a userdata with one number property. */
static int value_index(lua_State *l)
{
    (void)l;
    lua_pushnumber(l, 2);
    return 1;
}

static void call0(int ref, long n)
{
    for (long i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
        check(lua_pcall(L, 0, 0, 0));
    }
}

static void call2(int ref, long n)
{
    double s = 0;
    for (long i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
        lua_pushnumber(L, s);
        lua_pushnumber(L, 1);
        check(lua_pcall(L, 2, 1, 0));
        s = lua_tonumber(L, -1);
        lua_settop(L, -2);
    }
}

static void dispatch(int ref, long n)
{
    for (long i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
        lua_pushnumber(L, 1);
        lua_pushnil(L);
        check(lua_pcall(L, 2, 0, 0));
    }
}

/* A Lua function looping calls times (it takes the count itself). */
static void loop(int ref, long n)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushnumber(L, (double)n);
    check(lua_pcall(L, 1, 0, 0));
}

static void report(const char *name, void (*body)(int, long), int ref, long n)
{
    double best = 1e300;
    body(ref, n); /* warm-up: compiles the traces */
    for (int r = 0; r < ROUNDS; r++) {
        double t = now();
        body(ref, n);
        t = now() - t;
        if (t < best) best = t;
    }
    printf("%s %.2f\n", name, best / (double)n);
}

int main(int argc, char **argv)
{
    calls = argc > 1 ? atol(argv[1]) : 2000000;
    L = luaL_newstate();
    luaL_openlibs(L);
    lua_pushcclosure(L, native_add, 0);
    lua_setfield(L, LUA_GLOBALSINDEX, "NativeAdd");
    lua_pushlightuserdata(L, (void *)ffi_add);
    lua_setfield(L, LUA_GLOBALSINDEX, "FfiAddress");
    lua_newuserdata(L, 8);
    lua_createtable(L, 0, 1);
    lua_pushcclosure(L, value_index, 0);
    lua_setfield(L, -2, "__index");
    lua_setmetatable(L, -2);
    lua_setfield(L, LUA_GLOBALSINDEX, "obj");
    run("function f0() end function f2(a, b) return a + b end\n"
        "N = 0 function Tick() N = N + 1 end\n"
        "EVTM = { n = 0 } function EVTM.dispatch(id, payload) EVTM.n = EVTM.n + 1 end\n"
        "function ViaC(n) local add = NativeAdd local s = 0 for i = 1, n do s = add(s, 1) end return s end\n"
        "local ffi = require('ffi') local ffiadd = ffi.cast('double(*)(double, double)', FfiAddress)\n"
        "function ViaFfi(n) local add = ffiadd local s = 0 for i = 1, n do s = add(s, 1) end return s end\n"
        "function Property(n) local o = obj local s = 0 for i = 1, n do s = s + o.Value end return s end\n");
    report("host_to_lua_0", call0, global_ref("f0"), calls);
    report("host_to_lua_2", call2, global_ref("f2"), calls);
    report("lua_to_host_2", loop, global_ref("ViaC"), calls);
    report("lua_to_host_ffi", loop, global_ref("ViaFfi"), calls);
    report("property_read", loop, global_ref("Property"), calls);
    lua_getfield(L, LUA_GLOBALSINDEX, "EVTM");
    lua_getfield(L, -1, "dispatch");
    report("event_dispatch", dispatch, luaL_ref(L, LUA_REGISTRYINDEX), calls / 4);
    lua_settop(L, 0);
    report("on_update", call0, global_ref("Tick"), calls);
    lua_close(L);
    return 0;
}
