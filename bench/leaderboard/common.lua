-- Shared by the wrk scripts: the game's headers, and a user list written by registration.lua.
wrk.method = "POST"
wrk.headers["Content-type"] = "application/json; charset=UTF-8"
wrk.headers["X-HTTP-Method-Override"] = "POST"

threads = {}
local counter = 1

-- Gives each wrk thread its number, so threads use disjoint users.
function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
  table.insert(threads, thread)
end

function read_users(path)
  local users = {}
  local f = assert(io.open(path, "r"), "no user list at " .. path .. " (run registration.lua first)")
  for line in f:lines() do
    if #line > 0 then users[#users + 1] = line end
  end
  f:close()
  return users
end

-- For the scripts that call it, PACE_MS=N: each connection waits N ms between requests, to measure the latency at a
-- chosen rate rather than at the most a closed loop can push.
function paced()
  local pace = tonumber(os.getenv("PACE_MS") or "0")
  if pace > 0 then
    function delay() return pace end
  end
end

-- One call a request, each from the next user of the list (USERS_FILE, the script's first argument); body(user)
-- makes the request's body.
function each_user(path, body)
  wrk.path = path
  paced()
  local users, n, i
  function init(args)
    users = read_users(args[1])
    n = #users
    i = id
  end
  function request()
    i = i % n + 1
    return wrk.format(nil, nil, nil, body(users[i]))
  end
end
